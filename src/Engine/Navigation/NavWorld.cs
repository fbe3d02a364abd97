using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Engine.Navigation;

/// <summary>
/// The process-wide side of navigation: the active path-finding set-up and the enabled agents, stepped once a
/// frame in the update hooks (after the behaviours' Update; the hook is added once there is an active set-up,
/// a queued update or an agent): queued graph updates first, then every agent's
/// planning, then their movement with local avoidance between the avoiding agents. Neighbours are found
/// through a spatial hash rebuilt each step, so the cost grows with the agents and their close neighbours,
/// not with every pair. Cleared by the engine reset.
/// </summary>
public static class NavWorld
{
    /// <summary>Order of the navigation step among the update hooks.</summary>
    public const int HookOrder = 0;

    static readonly List<NavAgent> s_agents = new();
    static NavAgent[] s_stepAgents = new NavAgent[16];
    static readonly AvoidanceGrid s_grid = new();
    static bool s_hooked;

    /// <summary>The path-finding set-up queries and agents use; null when the scene has none.</summary>
    public static NavInstance? active
    {
        get => s_active;
        set
        {
            s_active = value;
            if (value is not null) EnsureHook();
        }
    }

    static NavInstance? s_active;

    public static int agentCount => s_agents.Count;

    internal static void AddAgent(NavAgent agent)
    {
        if (agent._slot >= 0) return;
        agent._slot = s_agents.Count;
        s_agents.Add(agent);
        EnsureHook();
    }

    internal static void RemoveAgent(NavAgent agent)
    {
        int slot = agent._slot;
        if (slot < 0 || slot >= s_agents.Count || !ReferenceEquals(s_agents[slot], agent)) return;
        int last = s_agents.Count - 1;
        if (slot != last)
        {
            s_agents[slot] = s_agents[last];
            s_agents[slot]._slot = slot;
        }
        s_agents.RemoveAt(last);
        agent._slot = -1;
    }

    internal static void EnsureHook()
    {
        if (s_hooked) return;
        s_hooked = true;
        FrameLoop.AddHook(FramePhase.Update, StepFrame, HookOrder, "navigation");
    }

    static void StepFrame() => Step(NavAgent.FrameDelta());

    /// <summary>One navigation step of <paramref name="dt"/> seconds (the frame hook calls it with the frame's delta).</summary>
    public static void Step(float dt)
    {
        var nav = active;
        nav?.FlushGraphUpdates();
        if (!(dt >= 0f) || !float.IsFinite(dt)) dt = 0f;

        // Agents enabled or disabled by a path callback join or leave from the next step.
        int n = s_agents.Count;
        if (s_stepAgents.Length < n) s_stepAgents = new NavAgent[Math.Max(n, s_stepAgents.Length * 2)];
        s_agents.CopyTo(s_stepAgents);

        for (int i = 0; i < n; i++)
        {
            var a = s_stepAgents[i];
            if (a._slot >= 0) a.Plan(nav, dt);
        }
        for (int i = 0; i < n; i++)
        {
            var a = s_stepAgents[i];
            if (a._slot >= 0) a.Prefer(dt);
        }

        s_grid.Begin();
        for (int i = 0; i < n; i++)
        {
            var a = s_stepAgents[i];
            if (a._slot >= 0 && a.TryGetComponent(out NavAvoidance? av) && av!.isActiveAndEnabled && av.radius > 0f)
                s_grid.Add(i, a.transform.position, av.radius, a.maxSpeed * av.maxPushSpeedFactor);
        }
        s_grid.Resolve(dt);

        for (int i = 0; i < n; i++)
        {
            var a = s_stepAgents[i];
            if (a._slot < 0) continue;
            // An agent that does not move itself (or is stopped) is not pushed either; the others still make room for it.
            var step = a.canMove && !a.isStopped ? a._step + s_grid.PushOf(i) : a._step;
            if (step != a._step && !StaysWalkable(nav, a.transform.position, step)) step = a._step;
            a.Apply(step, dt);
        }
        Array.Clear(s_stepAgents, 0, n);
    }

    // A push from the neighbours never carries an agent off the walkable nodes.
    static bool StaysWalkable(NavInstance? nav, Vector3 from, Vector2 step)
    {
        if (nav is null) return true;
        var to = new Vector3(from.X + step.X, from.Y, from.Z + step.Y);
        var near = nav.GetNearest(to, walkableOnly: false);
        return near.node is not { } node || node.walkable;
    }

    /// <summary>Forgets the agents and the active set-up (part of the engine reset, which also drops the frame hook).</summary>
    internal static void Reset()
    {
        foreach (var a in s_agents) a._slot = -1;
        s_agents.Clear();
        Array.Clear(s_stepAgents);
        s_grid.Begin();
        s_active = null;
        s_hooked = false;
    }
}
