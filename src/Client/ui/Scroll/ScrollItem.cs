using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using LuaHost.References;

/// <summary>
/// Reports the position of the scroll view it sits in (on its object or above it) to Lua functions.
/// Clearing removes only the listeners this component added, never the scroll view's other listeners.
/// </summary>
public class ScrollItem : Behaviour
{
    [DoNotClone] ScrollRect? m_ScrollRect;
    [DoNotClone] readonly List<Action<Vector2>> m_Added = new();

    /// <summary>The enclosing scroll view, found on first use; null when there is none.</summary>
    public ScrollRect? scrollRect => m_ScrollRect;

    /// <summary>Calls <paramref name="func"/> with the position (a 2D vector) on each change of the enclosing scroll view.</summary>
    public void SetScrollCallBack(LuaFunction? func)
    {
        if (func is null)
        {
            Log.Warning("ScrollItem.SetScrollCallBack on '" + name + "': no function given");
            return;
        }
        var view = FindScrollRect();
        if (view == null) return;
        Action<Vector2> listener = position =>
        {
            if (func.IsAlive) AppCore.LuaCalls.Guard("ScrollItem scroll callback", () => func.Call(position));
        };
        m_Added.Add(listener);
        view.onValueChanged.AddListener(listener);
    }

    /// <summary>Removes every listener this component added.</summary>
    public void ClearScrollCallBack()
    {
        if (m_ScrollRect != null)
            foreach (var listener in m_Added) m_ScrollRect.onValueChanged.RemoveListener(listener);
        m_Added.Clear();
    }

    protected override void OnDestroy() => ClearScrollCallBack();

    ScrollRect? FindScrollRect()
    {
        if (m_ScrollRect == null)
        {
            m_ScrollRect = GetComponentInParent<ScrollRect>();
            if (m_ScrollRect == null) Log.Warning("ScrollItem on '" + name + "': there is no scroll view on the object or above it");
        }
        return m_ScrollRect;
    }
}
