using Engine.Core;
using Engine.Physics;

namespace GamePlay;

/// <summary>
/// The arbitration of the mutual groups: all owners holding a mutual group for a layer compete, and per layer only
/// the nearest owner–collider pair is entered. Contacts queue their pairs; <see cref="Update"/> (once a frame,
/// from the flying-object manager's frame step) applies the queues, drops pairs whose owner dropped out, sorts
/// each layer by distance and moves the entered mark.
/// <para>
/// Each record knows where it is (<see cref="CollisionMutuallyLayer.State"/>) and carries a use count that moves
/// on every time it goes back to the pool, and a queued removal remembers the use it was made for. A removal
/// that finds its record pooled or reused since (two leaves in one frame, a <see cref="Clean"/> in between) is
/// dropped, so no record is ever pooled twice. The sort is stable, so pairs at equal distances keep their order
/// and the mark stays put. Callbacks may queue, remove or clean while the step runs: the step works on copies of
/// the queues and the layer keys and checks its record is still there after each callback. Pairs of a Lua state
/// that has closed are dropped without a call. Nothing is allocated per frame once the lists have grown.
/// </para>
/// </summary>
public static class CollisionLayerController
{
    /// <summary>Where a record is.</summary>
    public enum RecordState : byte
    {
        Pooled,
        WaitingToAdd,
        Listed,
    }

    /// <summary>One competing pair: an owner's mutual group and the collider of the layer it touches.</summary>
    public class CollisionMutuallyLayer
    {
        public int Layer;
        public CollisionObjectBase? Obj;
        public Collider? Collider;
        public TriggerGroup? Group;
        public bool IsTriggered;
        public RecordState State;
        // Moves on each return to the pool, so a queued removal can tell it is about an earlier use.
        internal int _use;
        internal bool _removeQueued;
        internal float _distance;

        internal bool complete => Obj != null && Collider != null;

        /// <summary>Distance from the owner to the collider's object; incomplete records before every complete one.</summary>
        internal void MeasureDistance() =>
            _distance = complete ? System.Numerics.Vector3.Distance(Obj!.transform.position, Collider!.transform.position) : float.NegativeInfinity;

        internal void Clear()
        {
            Layer = 0;
            Obj = null;
            Collider = null;
            Group = null;
            IsTriggered = false;
            _removeQueued = false;
        }
    }

    readonly record struct Removal(CollisionMutuallyLayer record, int use);

    static readonly Dictionary<int, List<CollisionMutuallyLayer>> _mutuallyLayerDic = new();
    static List<CollisionMutuallyLayer> _willAdd = new();
    static List<Removal> _willRemove = new();
    static readonly EmojiText.ObjectPool<CollisionMutuallyLayer> _pool = new();
    static List<CollisionMutuallyLayer> s_adding = new();
    static List<Removal> s_removing = new();
    static readonly List<int> s_layers = new();

    /// <summary>Records idle in the pool.</summary>
    public static int pooledCount => _pool.countInactive;

    /// <summary>Records ever made.</summary>
    public static int recordCount => _pool.countAll;

    /// <summary>Queues the pair, unless the group already has one listed or waiting.</summary>
    public static void AddMutuallyLayer(int layer, CollisionObjectBase? obj, Collider? collider, TriggerGroup? group)
    {
        if (group is null) return;
        if (FindListed(layer, group) is not null) return;
        foreach (var waiting in _willAdd)
            if (ReferenceEquals(waiting.Group, group)) return;
        var record = _pool.Get();
        record.Clear();
        record.Layer = layer;
        record.Obj = obj;
        record.Collider = collider;
        record.Group = group;
        record.State = RecordState.WaitingToAdd;
        _willAdd.Add(record);
    }

    /// <summary>Queues the removal of the group's listed pair (whichever collider it holds); a waiting pair is not found.</summary>
    public static void RemoveMutuallyLayer(int layer, TriggerGroup? group)
    {
        if (group is null) return;
        var record = FindListed(layer, group);
        if (record is null || record._removeQueued) return;
        record._removeQueued = true;
        _willRemove.Add(new Removal(record, record._use));
    }

    static CollisionMutuallyLayer? FindListed(int layer, TriggerGroup group)
    {
        if (!_mutuallyLayerDic.TryGetValue(layer, out var list)) return null;
        foreach (var r in list)
            if (ReferenceEquals(r.Group, group)) return r;
        return null;
    }

    /// <summary>Returns every listed record to the pool and forgets the layers, without callbacks. The queues stay.</summary>
    public static void Clean()
    {
        foreach (var list in _mutuallyLayerDic.Values)
        {
            foreach (var r in list) Release(r);
            list.Clear();
        }
        _mutuallyLayerDic.Clear();
    }

    /// <summary>The arbitration step: removals, additions, then per layer the nearest pair is entered.</summary>
    public static void Update()
    {
        ApplyRemovals();
        ApplyAdditions();
        s_layers.Clear();
        foreach (int layer in _mutuallyLayerDic.Keys) s_layers.Add(layer);
        foreach (int layer in s_layers) Arbitrate(layer);
        s_layers.Clear();
    }

    static void ApplyRemovals()
    {
        (s_removing, _willRemove) = (_willRemove, s_removing);
        foreach (var (record, use) in s_removing)
        {
            // Pooled or reused since the removal was queued (a Clean, a drop, the same pair queued twice): stale.
            if (record._use != use || record.State != RecordState.Listed) continue;
            if (!_mutuallyLayerDic.TryGetValue(record.Layer, out var list)) continue;
            record._removeQueued = false;
            if (record.IsTriggered)
            {
                record.IsTriggered = false;
                var exited = record.Collider;
                record.Group?.CallExit(exited!);
                // The exit may have cleaned the layers or removed the record itself.
                if (record._use != use || record.State != RecordState.Listed) continue;
                if (!_mutuallyLayerDic.TryGetValue(record.Layer, out list)) continue;
            }
            if (list.Remove(record)) Release(record);
        }
        s_removing.Clear();
    }

    static void ApplyAdditions()
    {
        (s_adding, _willAdd) = (_willAdd, s_adding);
        foreach (var record in s_adding)
        {
            if (record.State != RecordState.WaitingToAdd) continue;
            if (!_mutuallyLayerDic.TryGetValue(record.Layer, out var list))
            {
                list = new List<CollisionMutuallyLayer>();
                _mutuallyLayerDic[record.Layer] = list;
            }
            record.State = RecordState.Listed;
            list.Add(record);
        }
        s_adding.Clear();
    }

    static void Arbitrate(int layer)
    {
        if (!_mutuallyLayerDic.TryGetValue(layer, out var list)) return;
        CollisionMutuallyLayer? wasEntered = null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            if (!r.complete || !r.Obj!.Enable || !r.Obj.gameObject.activeInHierarchy || r.Group is null || r.Group.lostItsState)
            {
                list.RemoveAt(i);
                Release(r);
                continue;
            }
            if (r.IsTriggered) wasEntered = r;
        }
        if (list.Count == 0) return;
        SortByDistance(list);
        var first = list[0];
        int firstUse = first._use;
        if (wasEntered is not null && !ReferenceEquals(wasEntered, first))
        {
            wasEntered.IsTriggered = false;
            wasEntered.Group!.CallExit(wasEntered.Collider!);
            // The exit may have cleaned the layers or dropped the nearest record.
            if (first._use != firstUse || first.State != RecordState.Listed) return;
            if (!_mutuallyLayerDic.TryGetValue(layer, out var now) || !ReferenceEquals(now, list) || list.Count == 0 || !ReferenceEquals(list[0], first)) return;
        }
        if (!first.IsTriggered)
        {
            first.IsTriggered = true;
            first.Group!.CallEnter(first.Collider!);
        }
    }

    /// <summary>A stable insertion sort by distance: equal distances keep their order, nearly sorted lists cost one pass.</summary>
    static void SortByDistance(List<CollisionMutuallyLayer> list)
    {
        foreach (var r in list) r.MeasureDistance();
        for (int i = 1; i < list.Count; i++)
        {
            var r = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._distance > r._distance)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = r;
        }
    }

    static void Release(CollisionMutuallyLayer r)
    {
        if (r.State == RecordState.Pooled) return;
        r.Clear();
        r.State = RecordState.Pooled;
        r._use++;
        _pool.Release(r);
    }

    /// <summary>Forgets every record and queue (between worlds: the owners and their Lua state are gone).</summary>
    public static void ResetAll()
    {
        Clean();
        foreach (var r in _willAdd) Release(r);
        _willAdd.Clear();
        _willRemove.Clear();
        s_adding.Clear();
        s_removing.Clear();
        s_layers.Clear();
    }

    /// <summary>The listed pairs of a layer, nearest first after the last step (for tests and diagnostics).</summary>
    public static IReadOnlyList<CollisionMutuallyLayer> Listed(int layer) =>
        _mutuallyLayerDic.TryGetValue(layer, out var list) ? list : Array.Empty<CollisionMutuallyLayer>();
}
