using LuaHost.Binding;

namespace AppCore.Bindings;

// The tutorial highlight: starting and moving its window, and the arrival callback. Mask is placed in templates.
[LuaBindList]
[LuaBind(typeof(ScriptApi.GuideImage), Only = new[] { "initPlace", "changePlace", "setAnimationEndCallBack", "removeAnimationEndCallBack" })]
public static partial class GuideBindList
{
}
