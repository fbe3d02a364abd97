using Engine.Core;
using LuaHost;
using Time = Engine.Time.Time;

namespace AppCore;

/// <summary>
/// The per-frame driver of the scripts, on "GameManager": raises UpdateBeat (and resumes waiting
/// coroutines), LateUpdateBeat and FixedUpdateBeat on the state it was handed.
/// </summary>
public sealed class LuaBeatDriver : Behaviour
{
    public LuaState? luaState;

    protected override void Update()
    {
        // A closed state is normal for the rest of the frame in which the host closed it.
        if (luaState is { IsAlive: true } s) s.Beats.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (luaState is { IsAlive: true } s) s.Beats.LateUpdate();
    }

    protected override void FixedUpdate()
    {
        if (luaState is { IsAlive: true } s) s.Beats.FixedUpdate(Time.fixedDeltaTime);
    }

    protected override void OnDestroy() => luaState = null;
}
