using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Physics;

/// <summary>
/// The trigger contacts, once per fixed step in the <see cref="FramePhase.Triggers"/> hook (after the fixed
/// updates, so what they moved counts in the same step). Around each trigger the broad phase gives the colliders
/// whose boxes meet its box; an exact test of the two shapes decides, and the touching pairs are compared with
/// the last step's. Within a step the enters go out first, then the stays, then the exits, each group in the
/// order the pairs were found; a collider that stopped taking part (disabled, deactivated, destroyed) or a pair
/// now ignored drops out without an exit. Before each call both colliders are checked again, so a callback that
/// switches off or destroys a collider silences what was still due for it. Nothing is allocated per step once
/// the lists have grown to the scene.
/// </summary>
internal static class TriggerContacts
{
    enum Kind : byte { Enter, Stay, Exit }

    readonly record struct PairKey(long lo, long hi);

    readonly record struct Pair(Collider a, Collider b);

    static Dictionary<PairKey, Pair> s_current = new();
    static Dictionary<PairKey, Pair> s_previous = new();
    static readonly List<int> s_candidates = new();
    static readonly List<(Pair pair, Kind kind)> s_events = new();
    static readonly List<ITriggerListener> s_listeners = new();
    static bool s_hooked;
    static bool s_delivering;

    /// <summary>Pairs touching after the last step.</summary>
    public static int pairCount => s_current.Count;

    public static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        FrameLoop.AddHook(FramePhase.Triggers, Step, order: 0, name: "trigger contacts");
    }

    /// <summary>One contact step: find the touching pairs, then tell the listeners.</summary>
    public static void Step()
    {
        if (s_delivering) return;
        Find();
        Deliver();
    }

    static void Find()
    {
        PhysicsWorld.Sync();
        (s_previous, s_current) = (s_current, s_previous);
        s_current.Clear();
        var tree = PhysicsWorld.tree;
        int n = PhysicsWorld.count;
        for (int i = 0; i < n; i++)
        {
            var trigger = PhysicsWorld.At(i);
            if (!trigger.isTrigger) continue;
            s_candidates.Clear();
            tree.Overlap(trigger._worldBounds, s_candidates);
            foreach (int j in s_candidates)
            {
                if (j == i) continue;
                var other = PhysicsWorld.At(j);
                // Two triggers meet from both sides; the pair is taken once, from the trigger that joined first.
                if (other.isTrigger && other._id < trigger._id) continue;
                if (Physics.Ignores(trigger, other)) continue;
                if (!OverlapMath.Overlaps(trigger._shape, other._shape)) continue;
                var key = trigger._id < other._id ? new PairKey(trigger._id, other._id) : new PairKey(other._id, trigger._id);
                s_current.TryAdd(key, new Pair(trigger, other));
            }
        }
        s_events.Clear();
        foreach (var (key, pair) in s_current)
            if (!s_previous.ContainsKey(key)) s_events.Add((pair, Kind.Enter));
        foreach (var (key, pair) in s_current)
            if (s_previous.ContainsKey(key)) s_events.Add((pair, Kind.Stay));
        foreach (var (key, pair) in s_previous)
        {
            if (s_current.ContainsKey(key)) continue;
            if (!Taking(pair.a) || !Taking(pair.b) || Physics.Ignores(pair.a, pair.b)) continue;
            s_events.Add((pair, Kind.Exit));
        }
    }

    static bool Taking(Collider c) => EngineObject.IsAlive(c) && c.takesPart;

    static void Deliver()
    {
        s_delivering = true;
        try
        {
            for (int i = 0; i < s_events.Count; i++)
            {
                var (pair, kind) = s_events[i];
                if (!Taking(pair.a) || !Taking(pair.b)) continue;
                Tell(pair.a, pair.b, kind);
                if (!Taking(pair.a) || !Taking(pair.b)) continue;
                Tell(pair.b, pair.a, kind);
            }
        }
        finally
        {
            s_events.Clear();
            s_delivering = false;
        }
    }

    static void Tell(Collider self, Collider other, Kind kind)
    {
        s_listeners.Clear();
        self.gameObject.GetComponents(s_listeners);
        // Only this pass fills the list and it never runs inside itself, so callbacks cannot change it under us;
        // components a callback adds are told from the next step on.
        int count = s_listeners.Count;
        for (int i = 0; i < count; i++)
        {
            var listener = s_listeners[i];
            if (listener is Behaviour b && !b.isActiveAndEnabled) continue;
            if (!Taking(other) || !Taking(self)) return;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: listener.OnTriggerEnter(other); break;
                    case Kind.Stay: listener.OnTriggerStay(other); break;
                    default: listener.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{listener.GetType().Name}.OnTrigger{kind} on '{self.name}'");
            }
        }
    }

    /// <summary>Forgets every pair and the frame hook (part of the engine reset, which drops the hooks).</summary>
    public static void Reset()
    {
        s_current.Clear();
        s_previous.Clear();
        s_candidates.Clear();
        s_events.Clear();
        s_listeners.Clear();
        s_hooked = false;
        s_delivering = false;
    }
}
