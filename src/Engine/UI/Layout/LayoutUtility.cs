/*
 * Answers, for one object at a time, what sizes it asks for and whether its parent's layout should
 * skip it, by scanning the components on that object. The size queries all end in one loop that
 * takes a getter and a fallback value. Nothing is computed or cached here, so the elements' layout
 * input for an axis has to be calculated before that axis is read.
 */
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Reads an object's layout sizes from the <see cref="ILayoutElement"/>s on it: the element with the highest
/// <see cref="ILayoutElement.layoutPriority"/> that gives a value (0 or more) wins, the largest value among equals.
/// </summary>
public static class LayoutUtility
{
    static readonly Func<ILayoutElement, float> s_minWidth = e => e.minWidth;
    static readonly Func<ILayoutElement, float> s_preferredWidth = e => e.preferredWidth;
    static readonly Func<ILayoutElement, float> s_flexibleWidth = e => e.flexibleWidth;
    static readonly Func<ILayoutElement, float> s_minHeight = e => e.minHeight;
    static readonly Func<ILayoutElement, float> s_preferredHeight = e => e.preferredHeight;
    static readonly Func<ILayoutElement, float> s_flexibleHeight = e => e.flexibleHeight;

    /// <summary>
    /// Axis 0 means width; any other value means height.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, s_minWidth, 0f);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, s_minHeight, 0f);

    /// <summary>The preferred width, never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, s_minWidth, 0f), GetLayoutProperty(rect, s_preferredWidth, 0f));

    /// <summary>
    /// Minimum and preferred may come from different components. A minimum of 40 with a preferred
    /// height of 30, or with none set, gives 40.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, s_minHeight, 0f), GetLayoutProperty(rect, s_preferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, s_flexibleWidth, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, s_flexibleHeight, 0f);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>
    /// With values 50 at priority 0, then 20 and 30 at priority 1, the result is 30 and source is
    /// the third element. Source stays null when the default is returned.
    /// </summary>
    public static float GetLayoutProperty(RectTransform? rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect is null || !EngineObject.IsAlive(rect) || property is null) return 0f;
        float value = defaultValue;
        // Starts at the lowest int so that a usable value replaces the default even when it is
        // smaller.
        int priority = int.MinValue;
        var list = rect._gameObject._components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ILayoutElement e || list[i] is Behaviour { _live: false }) continue;
            float v;
            try { v = property(e); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"layout size of {list[i].GetType().Name} on '{rect.name}'"); continue; }
            // Written as a negated test so that NaN is rejected too. It runs before the priority
            // check, so an unset (-1) value at high priority does not hide a lower element's
            // value.
            if (!(v >= 0f) || !float.IsFinite(v)) continue;
            int p = e.layoutPriority;
            if (p > priority) { priority = p; value = v; source = e; }
            else if (p == priority && v > value) { value = v; source = e; }
        }
        return value;
    }

    /// <summary>True when the object should be left out of its parent's layout group.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        var list = rect._gameObject._components;
        // One live component asking to be ignored is enough; a Behaviour that is not live has no
        // say.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutIgnorer { ignoreLayout: true } && list[i] is not Behaviour { _live: false }) return true;
        return false;
    }
}
