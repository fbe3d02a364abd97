using Engine.Core;
using LuaHost.References;
using ScriptApi;

/// <summary>Passes an animation event's integer on to one stored function.</summary>
public class AnimationEventRelay : Behaviour
{
    [DoNotClone] LuaFunction? m_callBack;

    public void Init(LuaFunction? callBack) => m_callBack = callBack;

    /// <summary>Called by animation events (and the scripts): calls the stored function with <paramref name="index"/>.</summary>
    public void OnEvent(int index) => AnimatorScripts.Call(m_callBack, index, "AnimationEventRelay on '" + name + "'");
}
