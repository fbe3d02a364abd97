using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree: <see cref="alpha"/> multiplies the alpha of every graphic below, and
/// <see cref="interactable"/> / <see cref="blocksRaycasts"/> switch input off for it. A group with
/// <see cref="ignoreParentGroups"/> stops the groups above from reaching below it.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    float _alpha = 1f;
    bool _interactable = true;
    bool _blocksRaycasts = true;
    bool _ignoreParentGroups;

    public float alpha
    {
        get => _alpha;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (v == _alpha) return;
            _alpha = v;
            Changed();
        }
    }

    public bool interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Changed(); } } }
    public bool blocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; Changed(); } } }
    public bool ignoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; Changed(); } } }

    protected internal override void OnEnable() => Changed();
    protected internal override void OnDisable() => Changed();
    protected internal override void OnTransformParentChanged() => Changed();

    void Changed()
    {
        if (_gameObject is null || _gameObject._destroying) return;
        UIBehaviour.NotifySubtree(_gameObject, UINotification.CanvasGroup);
    }

    /// <summary>Groups stop ray casts only when they do not block them.</summary>
    public bool IsRaycastLocationValid(System.Numerics.Vector2 sp, Rendering.Camera? eventCamera) => _blocksRaycasts;

    /// <summary>
    /// The combined effect of the live groups on <paramref name="t"/> and above it: alpha multiplied, and
    /// interactable / blocksRaycasts anded, up to and including the first group that ignores its parents.
    /// </summary>
    public static void GetGroupState(Transform? t, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (; t is not null; t = t._parent)
        {
            var list = t._gameObject._components;
            bool stop = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup { _live: true } g) continue;
                alpha *= g._alpha;
                interactable &= g._interactable;
                blocksRaycasts &= g._blocksRaycasts;
                stop |= g._ignoreParentGroups;
            }
            if (stop) break;
        }
    }

    /// <summary>The alpha all groups above (and on) <paramref name="t"/> give it.</summary>
    public static float GetGroupAlpha(Transform? t)
    {
        GetGroupState(t, out var a, out _, out _);
        return a;
    }
}
