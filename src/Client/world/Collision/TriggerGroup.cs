using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using LuaHost;
using LuaHost.References;

namespace GamePlay;

/// <summary>A collider inside a sight group's trigger, and whether the group has entered it.</summary>
public class ColliderTarget
{
    public Collider? Collider;
    public bool Triggered;
}

/// <summary>
/// What an owner does with the colliders of one layer: plain (enter and exit as they touch), sight (entered only
/// while inside a view cone, <see cref="SightRange"/> being the cosine threshold) or mutual (the arbitration of
/// <see cref="CollisionLayerController"/> enters only the nearest owner of the layer). Mutual wins over sight.
/// </summary>
public class TriggerGroup
{
    public float SightRange = -1f;
    public LuaFunction? OnEnter;
    // Kept for the scripts' sake; nothing calls it.
    public LuaFunction? OnStay;
    public LuaFunction? OnExit;
    public bool IsMutualByLayer;

    /// <summary>Sight mode: the colliders inside the trigger, by the collider's instance id (unique, never reused).</summary>
    public Dictionary<int, ColliderTarget> CheckTargets = new();

    internal bool isSight => SightRange > -1f;

    /// <summary>A callback set from a Lua state that has since closed: the group belongs to a world that is gone.</summary>
    internal bool lostItsState => (OnEnter is not null && !OnEnter.IsAlive) || (OnExit is not null && !OnExit.IsAlive);

    internal void CallEnter(Collider c) => Call(OnEnter, c, "OnEnter");

    internal void CallExit(Collider c) => Call(OnExit, c, "OnExit");

    /// <summary>
    /// Calls a callback with the collider's object name and its parent's name (nil without a parent). Unset and
    /// dead callbacks are skipped; a failing script is logged.
    /// </summary>
    static void Call(LuaFunction? f, Collider c, string slot)
    {
        if (f is not { IsAlive: true }) return;
        string name = EngineObject.IsAlive(c) ? c.gameObject.name : "";
        string? parent = EngineObject.IsAlive(c) && c.transform.parent is { } p ? p.gameObject.name : null;
        try { f.Call(name, parent); }
        catch (LuaException ex) { Log.Error("TriggerGroup." + slot + " for '" + name + "' failed: " + ex.Message); }
    }
}
