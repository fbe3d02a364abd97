using System.Numerics;
using AppCore;
using AppCore.ResourceLoader;
using Engine.Core;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace GamePlay;

/// <summary>
/// Flies rewards and goods to a target in a hopping arc on the ground plane (+z up the screen, depth y = z / -10):
/// batches of pooled "FlyObjModel" objects launched one after another, and single existing objects. Flights home
/// on the target's current position every frame; a target destroyed mid-flight is flown to where it last was.
/// Its frame step first runs the layer trigger arbitration. Arrival callbacks may start or remove flights: the
/// step walks a copy of the flights, removes by reference, and a flight its own callback removed is pooled once.
/// </summary>
public class FlyObjAnimManager : Behaviour
{
    /// <summary>The template of a batch's pooled objects; it carries a sprite setter on its root.</summary>
    public const string TemplateName = "FlyObjModel";

    /// <summary>How close on the ground a flight must come to its target to have arrived.</summary>
    const float ArriveDistance = 0.1f;

    /// <summary>The layer trigger arbitration, run at the start of every frame step.</summary>
    public static Action? RunTriggerArbitration { get; set; }

    [DoNotClone] public int m_Index;
    [DoNotClone] public List<FlyObjAnimSlot> m_AllFlyObjSlots = new();
    [DoNotClone] public List<FlyObjAnimSlot> m_CacheFlyObjSlots = new();
    [DoNotClone] readonly List<FlyObjAnimSlot> m_Walk = new();

    /// <summary>
    /// Starts a batch of <paramref name="count"/> pooled objects showing the sprite <paramref name="resourceName"/>,
    /// launched <paramref name="playInterval"/> seconds apart; <paramref name="singleCallback"/> hears the count
    /// arrived so far, <paramref name="completeCallback"/> the count once the last has arrived.
    /// </summary>
    public void PlayFlyObjAnim(string resourceName, Transform endTrans, int count, LuaFunction? singleCallback, LuaFunction? completeCallback,
        Vector3 startPos, Vector3 endOffset, float playInterval, float jumpH, float speed)
    {
        if (count <= 0) return;
        int arrived = 0;
        void Arrive()
        {
            arrived++;
            Call(singleCallback, arrived, "single");
            if (arrived == count) Call(completeCallback, arrived, "complete");
        }
        for (int i = 0; i < count; i++)
        {
            var slot = TakePooled(resourceName);
            if (slot is null) return;
            slot.startPos = startPos;
            slot.endTrans = endTrans;
            slot.endOffset = endOffset;
            slot.jumpH = jumpH;
            slot.speed = speed;
            slot.flyTime = 0f;
            slot.state = 1;
            slot.isFall = false;
            slot.addHeight = 0f;
            slot.singleCallback = Arrive;
            SeeTarget(slot);
            int use = slot.use;
            slot.launch = CoroutineUtil.Instance.StartDelayed(i * playInterval, () => Launch(slot, use));
            slot.inFlight = true;
            m_AllFlyObjSlots.Add(slot);
        }
    }

    /// <summary>Flies an existing object from where it is; returns its flight number.</summary>
    public int PlayFlyObjAnim(Transform trans, Transform endTrans, Vector3 endOffset, float jumpH, float speed, LuaFunction? singleCallback)
    {
        m_Index++;
        var slot = new FlyObjAnimSlot
        {
            index = m_Index,
            play = true,
            isCache = false,
            trans = trans,
            startPos = trans != null ? trans.position : Vector3.Zero,
            endTrans = endTrans,
            endOffset = endOffset,
            jumpH = jumpH,
            speed = speed,
            state = 1,
            inFlight = true,
        };
        slot.singleCallback = () => Call(singleCallback, 1, "single");
        SeeTarget(slot);
        m_AllFlyObjSlots.Add(slot);
        return slot.index;
    }

    /// <summary>Ends that flight without callbacks (a pooled one goes back to the pool); an unknown number does nothing.</summary>
    public void removeFlyObj(int index)
    {
        for (int i = m_AllFlyObjSlots.Count - 1; i >= 0; i--)
        {
            var slot = m_AllFlyObjSlots[i];
            if (slot.index != index) continue;
            End(slot);
            return;
        }
    }

    /// <summary>Ends every flight without callbacks, from the last to the first.</summary>
    public void removeFlyObj()
    {
        for (int i = m_AllFlyObjSlots.Count - 1; i >= 0; i--)
        {
            if (i >= m_AllFlyObjSlots.Count) continue;
            End(m_AllFlyObjSlots[i]);
        }
    }

    protected override void Update()
    {
        var arbitration = RunTriggerArbitration;
        if (arbitration is not null)
        {
            try { arbitration(); }
            catch (Exception ex) { Log.Exception(ex, "FlyObjAnimManager: the trigger arbitration"); }
        }
        float dt = Engine.Time.Time.deltaTime;
        // Arrival callbacks may start and remove flights: walk a copy, from the last to the first.
        m_Walk.Clear();
        m_Walk.AddRange(m_AllFlyObjSlots);
        for (int i = m_Walk.Count - 1; i >= 0; i--)
        {
            var slot = m_Walk[i];
            if (!slot.inFlight || !slot.play) continue;
            Step(slot, dt);
        }
        m_Walk.Clear();
    }

    void Step(FlyObjAnimSlot slot, float dt)
    {
        if (slot.trans == null)
        {
            Log.Warning("FlyObjAnimManager: flight " + slot.index + " lost its object; it ends without its callback");
            Drop(slot);
            return;
        }
        SeeTarget(slot);
        var end = slot.lastTarget + slot.endOffset;
        float t = slot.flyTime * slot.speed;
        float h = (t - t * t) * slot.jumpH;
        if (h < slot.addHeight) slot.isFall = true;
        slot.flyTime += dt;
        float c = Math.Clamp(t, 0f, 1f);
        var start = slot.startPos;
        float x = start.X + c * (end.X - start.X);
        float z = start.Z + c * (end.Z - start.Z);
        float d = z / -10f;
        var current = slot.trans.position;
        Vector3 placed;
        if (slot.state == 2) placed = new Vector3(x, d + 0.05f, z);
        else if (h < 0f && end.Z > current.Z)
        {
            slot.state = 2;
            placed = new Vector3(x, d + 0.05f, z);
        }
        else if (slot.isFall) placed = new Vector3(x, d + 0.05f, z + h);
        else placed = new Vector3(x, current.Y, z + h);
        slot.trans.position = placed;
        slot.addHeight = h;

        float dx = end.X - placed.X, dz = end.Z - placed.Z;
        if (dx * dx + dz * dz >= ArriveDistance * ArriveDistance) return;
        int use = slot.use;
        var action = slot.singleCallback;
        if (action is not null)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "FlyObjAnimManager: the arrival of flight " + slot.index); }
        }
        // Finished whatever the callback did, unless it already ended this flight or a new batch took it up again.
        if (slot.use == use) End(slot);
    }

    /// <summary>Takes the flight out of the list (by reference); a pooled one is stopped, hidden and pooled, once.</summary>
    void End(FlyObjAnimSlot slot)
    {
        if (slot.inFlight)
        {
            slot.inFlight = false;
            m_AllFlyObjSlots.Remove(slot);
        }
        if (!slot.isCache) return;
        if (slot.launch is not null)
        {
            if (CoroutineUtil.HasInstance) CoroutineUtil.Instance.Stop(slot.launch);
            slot.launch = null;
        }
        slot.play = false;
        if (slot.trans != null) slot.trans.gameObject.SetActive(false);
        if (slot.inPool) return;
        if (slot.trans == null) return; // its object is gone: nothing left to reuse
        slot.inPool = true;
        m_CacheFlyObjSlots.Add(slot);
    }

    /// <summary>Forgets a flight whose object is gone.</summary>
    void Drop(FlyObjAnimSlot slot)
    {
        slot.play = false;
        if (slot.inFlight)
        {
            slot.inFlight = false;
            m_AllFlyObjSlots.Remove(slot);
        }
    }

    FlyObjAnimSlot? TakePooled(string resourceName)
    {
        while (m_CacheFlyObjSlots.Count > 0)
        {
            var pooled = m_CacheFlyObjSlots[0];
            m_CacheFlyObjSlots.RemoveAt(0);
            pooled.inPool = false;
            if (pooled.trans == null) continue; // destroyed while idle
            pooled.use++;
            if (pooled.sprite != null) pooled.sprite.SetSprite(resourceName);
            return pooled;
        }
        var resources = LuaHelper.GetResManager();
        var go = EngineObject.IsAlive(resources) ? resources!.LoadPrefabSync(TemplateName, transform) : null;
        if (go == null)
        {
            Log.Error("FlyObjAnimManager: the template \"" + TemplateName + "\" could not be loaded; the batch stops here");
            return null;
        }
        m_Index++;
        var sprite = go.GetComponent<MSprite>();
        if (sprite != null) sprite.SetSprite(resourceName);
        else Log.Warning("FlyObjAnimManager: \"" + TemplateName + "\" has no sprite setter on its root");
        go.SetActive(false);
        return new FlyObjAnimSlot { index = m_Index, trans = go.transform, sprite = sprite, isCache = true, play = false, use = 1 };
    }

    void Launch(FlyObjAnimSlot slot, int use)
    {
        if (slot.use != use || !slot.inFlight) return;
        slot.launch = null;
        if (slot.trans == null) return;
        slot.play = true;
        slot.trans.gameObject.SetActive(true);
        slot.trans.position = slot.startPos;
    }

    /// <summary>Follows the target while it lives; once it is gone the flight keeps its last position (said once).</summary>
    static void SeeTarget(FlyObjAnimSlot slot)
    {
        if (slot.endTrans != null)
        {
            slot.lastTarget = slot.endTrans.position;
            slot.targetLost = false;
            return;
        }
        if (slot.targetLost) return;
        slot.targetLost = true;
        if (slot.flyTime == 0f && slot.lastTarget == Vector3.Zero) slot.lastTarget = slot.startPos;
        Log.Warning("FlyObjAnimManager: the target of flight " + slot.index + " is gone; it flies to where the target last was");
    }

    void Call(LuaFunction? f, int value, string which)
    {
        if (f is not { IsAlive: true }) return;
        try { f.Call(value); }
        catch (LuaException ex) { Log.Error("FlyObjAnimManager " + which + " callback failed: " + ex.Message); }
    }

    protected override void OnDestroy()
    {
        if (!CoroutineUtil.HasInstance) return;
        foreach (var slot in m_AllFlyObjSlots)
            if (slot.launch is not null) CoroutineUtil.Instance.Stop(slot.launch);
    }
}
