using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The colliders that take part, and the broad phase over their world boxes. Queries call <see cref="Sync"/>
/// first: when colliders came or went the tree is rebuilt; when only transforms moved (the engine counts every
/// move, world-wide and per transform) or shapes changed, the colliders whose transform moved recompute their
/// shape and the tree is refitted, or rebuilt once refits have loosened it. Main thread only, like every object.
/// </summary>
internal static class PhysicsWorld
{
    // Refits loosen the tree as things move apart; once its boxes have grown this much against a fresh
    // build's (walks cost about that much more), or after this many refits in a row, it is built afresh.
    const float LooseningBeforeRebuild = 1.3f;
    const int RefitsBeforeRebuild = 600;

    static readonly List<Collider> s_colliders = new();
    static readonly BoundsTree s_tree = new();
    static bool s_membershipChanged;
    static bool s_shapeChanged;
    static int s_syncedEpoch = int.MinValue;
    static int s_refits;
    static long s_nextEnableOrder;

    public static int count => s_colliders.Count;

    public static Collider At(int slot) => s_colliders[slot];

    public static BoundsTree tree => s_tree;

    public static void Add(Collider c)
    {
        if (c._slot >= 0) return;
        c._slot = s_colliders.Count;
        c._shapeDirty = true;
        c._enableOrder = s_nextEnableOrder++;
        s_colliders.Add(c);
        s_membershipChanged = true;
        TriggerContacts.EnsureHooked();
    }

    public static void Remove(Collider c)
    {
        int slot = c._slot;
        if (slot < 0 || slot >= s_colliders.Count || !ReferenceEquals(s_colliders[slot], c)) return;
        int last = s_colliders.Count - 1;
        if (slot != last)
        {
            var moved = s_colliders[last];
            s_colliders[slot] = moved;
            moved._slot = slot;
        }
        s_colliders.RemoveAt(last);
        c._slot = -1;
        s_membershipChanged = true;
    }

    public static void MarkShapeChanged() => s_shapeChanged = true;

    /// <summary>Brings every collider's world shape and the tree up to date with the transforms.</summary>
    public static void Sync()
    {
        int epoch = Transform.s_poseEpoch;
        if (!s_membershipChanged && !s_shapeChanged && epoch == s_syncedEpoch) return;
        s_syncedEpoch = epoch;
        s_shapeChanged = false;
        int n = s_colliders.Count;
        if (s_membershipChanged)
        {
            s_membershipChanged = false;
            s_tree.Resize(n);
            for (int i = 0; i < n; i++)
            {
                var c = s_colliders[i];
                c.Refresh();
                s_tree.SetBox(i, c._worldBounds);
            }
            Rebuild();
            return;
        }
        bool moved = false;
        for (int i = 0; i < n; i++)
        {
            var c = s_colliders[i];
            if (!c.Refresh()) continue;
            s_tree.SetBox(i, c._worldBounds);
            moved = true;
        }
        if (!moved) return;
        s_tree.Refit();
        if (++s_refits >= RefitsBeforeRebuild || s_tree.cost > s_tree.builtCost * LooseningBeforeRebuild) Rebuild();
    }

    static void Rebuild()
    {
        s_refits = 0;
        s_tree.Build();
    }

    /// <summary>Forgets every collider (part of the engine reset; the objects themselves are gone by then).</summary>
    public static void Reset()
    {
        foreach (var c in s_colliders) c._slot = -1;
        s_colliders.Clear();
        s_tree.Clear();
        s_membershipChanged = false;
        s_shapeChanged = false;
        s_syncedEpoch = int.MinValue;
        s_refits = 0;
    }
}
