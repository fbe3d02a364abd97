using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using LuaHost.References;

namespace GamePlay;

/// <summary>
/// A trigger owner: the object's collider becomes a trigger, and per layer one <see cref="TriggerGroup"/> tells
/// the scripts what of that layer comes near (plain, sight or mutual, see the group). The sight groups test
/// their cone every frame. Callbacks may change the groups and targets being walked: the walk goes over copies
/// and checks each entry is still there before calling.
/// </summary>
public class CollisionObjectBase : Behaviour, ITriggerListener
{
    // The sight cone's direction is taken as zero when the collider sits this close to the owner.
    const float NearlyZero = 0.00001f;

    public Collider? m_Collider;
    public Dictionary<int, TriggerGroup> m_TriggerGroupDic = new();
    [DoNotClone] public List<int> m_WaitToRemove = new();

    /// <summary>The owner's arbitration switch: false drops its mutual pairs without an exit.</summary>
    public bool Enable = true;

    [DoNotClone] readonly List<KeyValuePair<int, TriggerGroup>> _groupsWalked = new();
    [DoNotClone] readonly List<KeyValuePair<int, ColliderTarget>> _targetsWalked = new();

    protected override void Awake()
    {
        m_Collider = GetComponent<Collider>();
        if (m_Collider is not null) m_Collider.isTrigger = true;
        else Log.Warning("CollisionObjectBase on '" + name + "': the object has no collider");
    }

    /// <summary>Adds the layer's group; a layer that already has one is refused (logged) and keeps it.</summary>
    public void SetTriggerCallback(int layer, float sightRange, LuaFunction? onEnter, LuaFunction? onStay, LuaFunction? onExit, bool isMutualByLayer)
    {
        if (m_TriggerGroupDic.ContainsKey(layer))
        {
            Log.Error("CollisionObjectBase.SetTriggerCallback on '" + name + "': layer " + layer + " already has a trigger group");
            return;
        }
        m_TriggerGroupDic[layer] = new TriggerGroup
        {
            SightRange = sightRange,
            OnEnter = onEnter,
            OnStay = onStay,
            OnExit = onExit,
            IsMutualByLayer = isMutualByLayer,
        };
    }

    /// <summary>Removes the layer's group with its sight targets; a mutual pair it holds stays in the arbitration.</summary>
    public void RemoveTriggerCallback(int layer)
    {
        if (m_TriggerGroupDic.Remove(layer, out var group)) group.CheckTargets.Clear();
    }

    public virtual void EnableCollider(bool flag)
    {
        if (m_Collider != null) m_Collider.enabled = flag;
    }

    protected override void Update() => SightStep();

    /// <summary>The per-frame sight step of every sight group.</summary>
    protected void SightStep()
    {
        if (m_TriggerGroupDic.Count == 0) return;
        _groupsWalked.Clear();
        foreach (var entry in m_TriggerGroupDic) _groupsWalked.Add(entry);
        var origin = transform.position;
        var forward = transform.forward;
        foreach (var (layer, group) in _groupsWalked)
        {
            if (!group.isSight || group.IsMutualByLayer || group.CheckTargets.Count == 0) continue;
            _targetsWalked.Clear();
            foreach (var target in group.CheckTargets) _targetsWalked.Add(target);
            m_WaitToRemove.Clear();
            foreach (var (key, target) in _targetsWalked)
            {
                // A callback may have removed the group or this target: then it is no longer ours to report.
                if (!StillHeld(layer, group, key, target)) continue;
                var c = target.Collider;
                if (c == null || !c.gameObject.activeSelf)
                {
                    m_WaitToRemove.Add(key);
                    continue;
                }
                var d = c.transform.position - origin;
                float length = d.Length();
                var u = length > NearlyZero ? d / length : Vector3.Zero;
                float s = Vector3.Dot(forward, u);
                if (s >= group.SightRange && !target.Triggered)
                {
                    if (group.OnEnter is null) continue;
                    target.Triggered = true;
                    group.CallEnter(c);
                }
                else if (s < group.SightRange && target.Triggered)
                {
                    if (group.OnExit is null) continue;
                    target.Triggered = false;
                    group.CallExit(c);
                }
            }
            foreach (int key in m_WaitToRemove) group.CheckTargets.Remove(key);
            m_WaitToRemove.Clear();
        }
        _groupsWalked.Clear();
        _targetsWalked.Clear();
    }

    bool StillHeld(int layer, TriggerGroup group, int key, ColliderTarget target) =>
        m_TriggerGroupDic.TryGetValue(layer, out var g) && ReferenceEquals(g, group)
        && group.CheckTargets.TryGetValue(key, out var t) && ReferenceEquals(t, target);

    public virtual void OnTriggerEnter(Collider other)
    {
        if (other == null || !m_TriggerGroupDic.TryGetValue(other.gameObject.layer, out var group)) return;
        if (group.IsMutualByLayer) CollisionLayerController.AddMutuallyLayer(other.gameObject.layer, this, other, group);
        else if (!group.isSight) group.CallEnter(other);
        else group.CheckTargets.TryAdd(other.GetInstanceID(), new ColliderTarget { Collider = other, Triggered = false });
    }

    public virtual void OnTriggerExit(Collider other)
    {
        if (other == null || !m_TriggerGroupDic.TryGetValue(other.gameObject.layer, out var group)) return;
        if (group.IsMutualByLayer) CollisionLayerController.RemoveMutuallyLayer(other.gameObject.layer, group);
        else if (!group.isSight) group.CallExit(other);
        else
        {
            int key = other.GetInstanceID();
            if (!group.CheckTargets.TryGetValue(key, out var target)) return;
            if (target.Triggered && group.OnExit is not null) group.CallExit(other);
            group.CheckTargets.Remove(key);
        }
    }
}

/// <summary>The plain trigger owner, as the scripts and <see cref="ColliderController"/> add it.</summary>
public class CollisionObject : CollisionObjectBase
{
}
