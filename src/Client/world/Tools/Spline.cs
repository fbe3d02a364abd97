using System.Numerics;
using Engine.Core;
using Engine.Logging;
using EngineTime = Engine.Time.Time;

/// <summary>
/// A conveyor along a path of cubic Bezier segments: it spawns copies of <see cref="DraggablePrefab"/> at its start,
/// carries them along at <see cref="MoveSpeed"/>, keeps the path filled one item per <see cref="SpawnDelay"/> ahead of
/// the leader, and recycles or destroys them at the end. An item lives as long as the particle object it carried
/// when it was spawned. The first frame step simulates <see cref="PreWarmTime"/> seconds so the path starts filled.
/// </summary>
public partial class Spline : Behaviour
{
    /// <summary>One straight piece of the sampled path.</summary>
    public readonly record struct Line(Vector3 From, Vector3 To, float Length);

    public GameObject? DraggablePrefab;
    public float NewNodeOffset;
    public List<SplineSegment> Segments = new();
    public List<GameObject> SegmentsGameObjects = new();
    public float SpawnStartDelay;
    public float SpawnDelay = 1f;
    public int SpawnCount;
    public float MoveSpeed = 0.5f;
    public DraggableSplineEndAction DraggableSplineEndAction = DraggableSplineEndAction.Respawn;
    public float PreWarmTime = 100f;

    [DoNotClone] float _spawnTimer;
    [DoNotClone] float _totalLen;
    [DoNotClone] int _spawned;
    [DoNotClone] bool m_waitToClear;
    [DoNotClone] bool _pathStale = true;
    [DoNotClone] bool _warnedSpacing, _warnedTemplate;
    [DoNotClone] readonly List<SplineDraggableContext> _contexts = new();
    [DoNotClone] readonly List<Line> _controls = new();
    [DoNotClone] readonly List<Line> _lines = new();

    // Items ahead of the leader that one frame may add to keep the path covered.
    const int FillAhead = 9;

    internal float totalLength => _totalLen;
    internal int spawnedCount => _spawned;
    internal IReadOnlyList<SplineDraggableContext> contexts => _contexts;
    internal IReadOnlyList<Line> lines => _lines;
    internal IReadOnlyList<Line> controls => _controls;

    /// <summary>Empties the path of nodes and items at the end of the next frame step, and then switches the object off.</summary>
    public void Clear() => m_waitToClear = true;

    protected override void Update()
    {
        float dt = EngineTime.deltaTime;
        if (TakePathChanged()) Init();
        if (PreWarmTime > 0f) PreWarm();

        if (SpawnAllowed)
        {
            _spawnTimer += dt;
            bool first = _contexts.Count == 0;
            float limit = first ? SpawnStartDelay : SpawnDelay;
            // Without a spacing in time, only the first item is spawned: every later one would come every frame.
            if ((first || SpacingSound()) && _spawnTimer > limit)
            {
                _spawnTimer -= limit;
                Spawn(0f, atFront: false);
            }
        }

        if (_contexts.Count > 0 && SpacingSound() && MoveSpeed > 0f)
        {
            float leader = _contexts[0].Time;
            for (int i = 1; i <= FillAhead; i++)
                if (MoveSpeed * (dt + leader + SpawnDelay * i) < _totalLen) Spawn(leader + SpawnDelay * i, atFront: true);
        }

        MoveAll(dt);
        PreWarmTime = 0f;
        if (m_waitToClear) ClearNow();
    }

    bool SpawnAllowed => SpawnCount == 0 || _spawned < SpawnCount;

    /// <summary>
    /// Whether items can be spaced in time. A delay that is zero, negative or not a number would spawn an item every
    /// frame, fill the path ahead with items all at one place, and keep the pre-warm from ever running out.
    /// </summary>
    bool SpacingSound()
    {
        if (SpawnDelay > 0f && float.IsFinite(SpawnDelay))
        {
            _warnedSpacing = false;
            return true;
        }
        if (!_warnedSpacing)
        {
            _warnedSpacing = true;
            Log.Warning("Spline '" + name + "': the spawn delay is " + SpawnDelay + "; it must be above 0 to space items, so no items follow the first");
        }
        return false;
    }

    void PreWarm()
    {
        while (PreWarmTime > 0f)
        {
            float before = PreWarmTime, step;
            if (SpawnAllowed && SpacingSound())
            {
                PreWarmTime -= _contexts.Count == 0 ? SpawnStartDelay : SpawnDelay;
                Spawn(0f, atFront: false);
                if (PreWarmTime > 0f)
                {
                    step = MathF.Min(PreWarmTime, SpawnDelay);
                    PreWarmTime -= step;
                }
                else step = 0f;
            }
            else
            {
                step = float.IsFinite(PreWarmTime) ? PreWarmTime : 0f;
                PreWarmTime = 0f;
            }
            MoveAll(step);
            if (PreWarmTime > 0f && !(PreWarmTime < before))
            {
                // A negative start delay can give back as much time as a step takes: finish in one move.
                MoveAll(float.IsFinite(PreWarmTime) ? PreWarmTime : 0f);
                PreWarmTime = 0f;
            }
        }
    }

    void Spawn(float time, bool atFront)
    {
        if (!EngineObject.IsAlive(DraggablePrefab))
        {
            if (!_warnedTemplate) Log.Warning("Spline '" + name + "': no DraggablePrefab to spawn");
            _warnedTemplate = true;
            return;
        }
        _warnedTemplate = false;
        var item = Instantiate(DraggablePrefab!, transform);
        var context = new SplineDraggableContext { Dragable = item, Time = time, DependentObject = FindParticleObject(item) };
        if (atFront) _contexts.Insert(0, context);
        else _contexts.Add(context);
        _spawned++;
    }

    /// <summary>
    /// The object of the first particle system under the item, the item included.
    /// </summary>
    static GameObject? FindParticleObject(GameObject item)
    {
        foreach (var component in item.GetComponentsInChildren<Component>())
            if (component is Engine.Animation.ParticleSystem) return component.gameObject;
        return null;
    }

    /// <summary>Moves every item on by dt, then destroys and drops the ended ones and those whose particle object is gone.</summary>
    void MoveAll(float dt)
    {
        for (int i = 0; i < _contexts.Count; i++)
            if (Move(_contexts[i], dt)) s_wrapped.Add(_contexts[i]);
        // An item that went round is now the last along the path: it goes to the back, so the first item stays the
        // leader that the fill-ahead measures from (else every lap of the leader would fill the path over again).
        if (s_wrapped.Count > 0)
        {
            foreach (var context in s_wrapped) _contexts.Remove(context);
            _contexts.AddRange(s_wrapped);
            s_wrapped.Clear();
        }
        for (int i = _contexts.Count - 1; i >= 0; i--)
        {
            var context = _contexts[i];
            if (!context.Invalid && EngineObject.IsAlive(context.DependentObject)) continue;
            if (EngineObject.IsAlive(context.Dragable)) Destroy(context.Dragable);
            _contexts.RemoveAt(i);
        }
    }

    static readonly List<SplineDraggableContext> s_wrapped = new();

    /// <summary>Moves one item on by dt and places it; true when it went round to the start.</summary>
    bool Move(SplineDraggableContext context, float dt)
    {
        bool wrapped = false;
        if (context.Invalid) return false;
        context.Time += dt;
        float d = context.Time * MoveSpeed;
        if (d > _totalLen)
        {
            if (DraggableSplineEndAction == DraggableSplineEndAction.Destroy)
            {
                context.Invalid = true;
                return false;
            }
            wrapped = true;
            if (_totalLen > 0f)
            {
                d %= _totalLen;
                context.Time %= _totalLen / MoveSpeed;
            }
            else
            {
                // A path of no length has no place to go on from: the item waits at the start.
                d = 0f;
                context.Time = 0f;
            }
        }
        if (!EngineObject.IsAlive(context.Dragable)) return wrapped;
        foreach (var line in _lines)
        {
            if (d < line.Length)
            {
                var t = context.Dragable!.transform;
                t.position = line.From;
                t.LookAt(line.To);
                break;
            }
            d -= line.Length;
        }
        return wrapped;
    }

    void ClearNow()
    {
        RemoveNode(0);
        foreach (var context in _contexts)
            if (EngineObject.IsAlive(context.Dragable)) Destroy(context.Dragable);
        _contexts.Clear();
        m_waitToClear = false;
        gameObject.SetActive(false);
    }
}
