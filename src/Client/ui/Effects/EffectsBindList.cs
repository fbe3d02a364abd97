using LuaHost.Binding;

namespace AppCore.Bindings;

// Effect clipping and sorting: a renderer's mask and its re-apply, and the sorting pass. UIMask and
// UI.EffectClip work from their templates alone.
[LuaBindList]
[LuaBind(typeof(RenderMask), Only = new[] { "Init", "Refresh", "Mask", "Rect", "maskTye" })]
[LuaBind(typeof(UIEffectSort), Only = new[] { "SetSorts", "inheritParent", "sortingLayerId", "sortingOrder" })]
public static partial class EffectsBindList
{
}
