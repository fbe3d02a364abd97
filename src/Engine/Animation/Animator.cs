using Engine.Content;
using Engine.Core;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>How an animator's time moves: with the game's time scale, or in real time.</summary>
public enum AnimatorUpdateMode
{
    Normal = 0,
    UnscaledTime = 2,
}

/// <summary>
/// An animation state machine. Each layer plays one named state at a normalized time (1 per pass of its clip;
/// a loop keeps counting, so 2.3 means the third pass is 30% through), moves to other states by transitions
/// (bool conditions, exit times, a blend that lasts some seconds), and raises its clips' events by name on
/// the object's behaviours as play passes them, backwards too when the speed is below 0. What it plays comes
/// from an <see cref="AnimatorDefinition"/>, set in code or read from the <see cref="controller"/> file on
/// wake. Without one it still keeps the state played per layer and the bool parameters, so controls can show
/// their pressed look ("Down", "Up") by name and world objects can steer it with bools.
/// </summary>
public class Animator : Behaviour
{
    // Few layers and few parameters per animator: small lists beat dictionaries here. A copy starts
    // fresh, with nothing played and no parameters set.
    [DoNotClone] readonly List<LayerState> m_Layers = new();
    [DoNotClone] readonly List<(string name, bool value)> m_Bools = new();
    [DoNotClone] readonly List<AnimationEvent> m_Passed = new();
    float m_Speed = 1f;
    AnimatorDefinition? m_Definition;

    /// <summary>The animator file (a text asset) read on wake when no definition was set in code.</summary>
    public TextAsset? controller;

    /// <summary>Scaled game time (the default) or real time.</summary>
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Raised for every clip event play passes, before the method of its name is called on the object.</summary>
    public event Action<AnimationEvent>? animationEvent;

    struct LayerState
    {
        public int layer;
        public string state;
        public float normalizedTime;
        public int playCount;
        public AnimationClip? clip;
        public float stateSpeed;
        // The transition under way, if next is set.
        public string? next;
        public AnimationClip? nextClip;
        public float nextSpeed;
        public float nextTime;
        public float blend;
        public float blendElapsed;
    }

    /// <summary>Playback speed multiplier (below 0 plays backwards); a value that is not a number is refused.</summary>
    public float speed
    {
        get => m_Speed;
        set { if (float.IsFinite(value)) m_Speed = value; }
    }

    /// <summary>What the animator plays; setting one starts every layer in its default state.</summary>
    public AnimatorDefinition? definition
    {
        get => m_Definition;
        set
        {
            m_Definition = value;
            m_Layers.Clear();
            EnterDefaultStates();
        }
    }

    /// <summary>Whether a definition is set (the animator has a controller).</summary>
    public bool hasController => m_Definition is not null;

    /// <summary>The definition's clips; empty without one.</summary>
    public IReadOnlyList<AnimationClip> clips => m_Definition?.clips ?? [];

    public int layerCount => m_Definition?.layers.Count ?? m_Layers.Count;

    protected internal override void Awake()
    {
        if (m_Definition is null && controller != null)
        {
            if (AnimatorJson.TryRead(controller.text, controller.name, out var read, out var error)) definition = read;
            else Log.Error("Animator on '" + name + "': " + error);
        }
        else if (m_Definition is not null && m_Layers.Count == 0) EnterDefaultStates();
    }

    protected internal override void Update() =>
        Advance(updateMode == AnimatorUpdateMode.UnscaledTime ? Engine.Time.Time.unscaledDeltaTime : Engine.Time.Time.deltaTime);

    /// <summary>
    /// Plays <paramref name="stateName"/> on <paramref name="layer"/> at once, ending any transition. A normalized
    /// time that is not given (negative infinity) keeps the current time when the state is already playing, else
    /// starts at 0. An empty name, a negative layer, or (with a definition) a state the layer does not have is
    /// refused with a warning.
    /// </summary>
    public void Play(string? stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (string.IsNullOrEmpty(stateName) || layer < 0)
        {
            Log.Warning("Animator.Play on '" + name + "': no state name or a negative layer (" + layer + ")");
            return;
        }
        if (!TryFindState(stateName, layer, out var def, "Play")) return;
        int i = FindLayer(layer);
        var current = i >= 0 ? m_Layers[i] : new LayerState { layer = layer };
        if (float.IsNegativeInfinity(normalizedTime)) normalizedTime = current.state == stateName ? current.normalizedTime : 0f;
        else if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        Enter(ref current, stateName, def, normalizedTime);
        Store(i, current);
    }

    /// <summary>
    /// Moves <paramref name="layer"/> to <paramref name="stateName"/> over <paramref name="seconds"/>: the layer is in
    /// transition until then, and the state becomes current when it ends. 0 seconds plays it at once.
    /// </summary>
    public void CrossFade(string? stateName, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        if (string.IsNullOrEmpty(stateName) || layer < 0)
        {
            Log.Warning("Animator.CrossFade on '" + name + "': no state name or a negative layer (" + layer + ")");
            return;
        }
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            Play(stateName, layer, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
            return;
        }
        if (!TryFindState(stateName, layer, out var def, "CrossFade")) return;
        int i = FindLayer(layer);
        var current = i >= 0 ? m_Layers[i] : new LayerState { layer = layer, state = stateName, stateSpeed = 1f };
        BeginTransition(ref current, stateName, def, seconds, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
        Store(i, current);
    }

    /// <summary>The state <paramref name="layer"/> plays; null before anything was played there.</summary>
    public string? GetCurrentStateName(int layer = 0)
    {
        int i = FindLayer(layer);
        return i >= 0 ? m_Layers[i].state : null;
    }

    /// <summary>The current state's normalized time on <paramref name="layer"/>; 0 when none plays.</summary>
    public float GetCurrentNormalizedTime(int layer = 0)
    {
        int i = FindLayer(layer);
        return i >= 0 ? m_Layers[i].normalizedTime : 0f;
    }

    /// <summary>The current state of <paramref name="layer"/> (during a transition, the one being left).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        int i = FindLayer(layer);
        if (i < 0) return default;
        var s = m_Layers[i];
        return new AnimatorStateInfo(s.state, s.normalizedTime, s.clip?.length ?? 0f, s.stateSpeed, s.clip?.loop ?? false);
    }

    /// <summary>The state a transition on <paramref name="layer"/> goes to; empty when there is none.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer = 0)
    {
        int i = FindLayer(layer);
        if (i < 0 || m_Layers[i].next is null) return default;
        var s = m_Layers[i];
        return new AnimatorStateInfo(s.next!, s.nextTime, s.nextClip?.length ?? 0f, s.nextSpeed, s.nextClip?.loop ?? false);
    }

    /// <summary>Whether <paramref name="layer"/> is blending into another state.</summary>
    public bool IsInTransition(int layer = 0)
    {
        int i = FindLayer(layer);
        return i >= 0 && m_Layers[i].next is not null;
    }

    /// <summary>How many times a state was started on <paramref name="layer"/> (by play or by a finished transition).</summary>
    public int GetPlayCount(int layer = 0)
    {
        int i = FindLayer(layer);
        return i >= 0 ? m_Layers[i].playCount : 0;
    }

    /// <summary>Whether the current state of <paramref name="layer"/> is <paramref name="stateName"/>.</summary>
    public bool IsPlaying(string? stateName, int layer = 0) => stateName is not null && GetCurrentStateName(layer) == stateName;

    /// <summary>Sets a bool parameter, creating it on first use.</summary>
    public void SetBool(string? parameter, bool value)
    {
        if (string.IsNullOrEmpty(parameter))
        {
            Log.Warning("Animator.SetBool on '" + name + "': no parameter name");
            return;
        }
        for (int i = 0; i < m_Bools.Count; i++)
        {
            if (m_Bools[i].name != parameter) continue;
            m_Bools[i] = (parameter, value);
            return;
        }
        m_Bools.Add((parameter, value));
    }

    /// <summary>A bool parameter; false when it was never set.</summary>
    public bool GetBool(string? parameter)
    {
        for (int i = 0; i < m_Bools.Count; i++)
            if (m_Bools[i].name == parameter) return m_Bools[i].value;
        return false;
    }

    /// <summary>Whether a parameter of that name was ever set.</summary>
    public bool HasParameter(string? parameter)
    {
        for (int i = 0; i < m_Bools.Count; i++)
            if (m_Bools[i].name == parameter) return true;
        return false;
    }

    /// <summary>
    /// Moves every layer on by <paramref name="deltaSeconds"/> times <see cref="speed"/>: normalized times, events,
    /// transitions under way, and new transitions whose conditions hold. The frame step calls it with the frame
    /// time of <see cref="updateMode"/>.
    /// </summary>
    public void Advance(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds)) return;
        float dt = deltaSeconds * m_Speed;
        for (int i = 0; i < m_Layers.Count; i++)
        {
            var s = m_Layers[i];
            m_Passed.Clear();
            s.normalizedTime = Move(s.normalizedTime, s.clip, dt * s.stateSpeed, m_Passed);
            if (s.next is not null)
            {
                s.nextTime = Move(s.nextTime, s.nextClip, dt * s.nextSpeed, m_Passed);
                s.blendElapsed += Math.Abs(deltaSeconds);
                if (s.blendElapsed >= s.blend)
                {
                    s.state = s.next;
                    s.clip = s.nextClip;
                    s.stateSpeed = s.nextSpeed;
                    s.normalizedTime = s.nextTime;
                    s.next = null;
                    s.nextClip = null;
                    s.playCount++;
                }
            }
            else TryStartTransition(ref s);
            m_Layers[i] = s;
            if (m_Passed.Count > 0) Raise();
        }
    }

    void Raise()
    {
        // Receivers may play other states or set bools: raise from a copy.
        var passed = m_Passed.ToArray();
        m_Passed.Clear();
        foreach (var e in passed)
        {
            if (animationEvent is { } handler)
            {
                try { handler(e); }
                catch (Exception ex) { Log.Exception(ex, "animation event handler on '" + name + "' (" + e.functionName + ")"); }
            }
            if (this == null) return;
            SendMessage(e.functionName, e.parameter, SendMessageOptions.DontRequireReceiver);
        }
    }

    /// <summary>New normalized time after moving <paramref name="delta"/> seconds of clip; adds the events passed.</summary>
    static float Move(float t0, AnimationClip? clip, float delta, List<AnimationEvent> passed)
    {
        if (clip is null || clip.length <= 0f || delta == 0f) return t0;
        float t1 = t0 + delta / clip.length;
        // A clip too short for the step (or a time run out of range) holds rather than run off to infinity.
        if (!float.IsFinite(t1)) return t0;
        bool forward = t1 > t0;
        if (!clip.loop)
        {
            t1 = Math.Clamp(t1, 0f, 1f);
            for (int j = 0; j < clip.events.Count; j++)
            {
                var e = clip.events[j];
                float at = Math.Min(1f, e.time / clip.length);
                bool hit = forward ? (at >= t0 && at < t1) || (at >= 1f && t0 < 1f && t1 >= 1f) : (at > t1 && at <= t0) || (at <= 0f && t0 > 0f && t1 <= 0f);
                if (hit) passed.Add(e);
            }
            return t1;
        }
        float lo = Math.Min(t0, t1), hi = Math.Max(t0, t1);
        long k0 = (long)MathF.Floor(lo), k1 = (long)MathF.Floor(hi);
        if (k1 - k0 > 1000) k0 = k1 - 1000;
        if (forward)
        {
            for (long k = k0; k <= k1; k++)
                for (int j = 0; j < clip.events.Count; j++)
                {
                    float at = k + clip.events[j].time / clip.length;
                    if (at >= t0 && at < t1) passed.Add(clip.events[j]);
                }
        }
        else
        {
            for (long k = k1; k >= k0; k--)
                for (int j = clip.events.Count - 1; j >= 0; j--)
                {
                    float at = k + clip.events[j].time / clip.length;
                    if (at > t1 && at <= t0) passed.Add(clip.events[j]);
                }
        }
        return t1;
    }

    void TryStartTransition(ref LayerState s)
    {
        var def = m_Definition;
        if (def is null || s.layer >= def.layers.Count) return;
        var layerDef = def.layers[s.layer];
        foreach (var t in layerDef.transitions)
        {
            if (t.from.Length > 0 ? t.from != s.state : t.to == s.state) continue;
            if (t.exitTime is { } exit && s.normalizedTime < exit) continue;
            bool holds = true;
            foreach (var (parameter, value) in t.conditions)
                if (GetBool(parameter) != value) { holds = false; break; }
            if (!holds) continue;
            var target = layerDef.FindState(t.to);
            if (t.duration <= 0f) Enter(ref s, t.to, target, 0f);
            else BeginTransition(ref s, t.to, target, t.duration, 0f);
            return;
        }
    }

    static void Enter(ref LayerState s, string state, AnimatorStateDefinition? def, float normalizedTime)
    {
        s.state = state;
        s.normalizedTime = normalizedTime;
        s.clip = def?.clip;
        s.stateSpeed = def?.speed ?? 1f;
        s.next = null;
        s.nextClip = null;
        s.playCount++;
    }

    static void BeginTransition(ref LayerState s, string state, AnimatorStateDefinition? def, float seconds, float normalizedTime)
    {
        s.next = state;
        s.nextClip = def?.clip;
        s.nextSpeed = def?.speed ?? 1f;
        s.nextTime = normalizedTime;
        s.blend = seconds;
        s.blendElapsed = 0f;
    }

    bool TryFindState(string stateName, int layer, out AnimatorStateDefinition? def, string what)
    {
        def = null;
        if (m_Definition is null) return true;
        if (layer >= m_Definition.layers.Count)
        {
            Log.Warning("Animator." + what + " on '" + name + "': no layer " + layer);
            return false;
        }
        def = m_Definition.layers[layer].FindState(stateName);
        if (def is not null) return true;
        Log.Warning("Animator." + what + " on '" + name + "': layer " + layer + " has no state '" + stateName + "'");
        return false;
    }

    void EnterDefaultStates()
    {
        if (m_Definition is null) return;
        for (int i = 0; i < m_Definition.layers.Count; i++)
        {
            var l = m_Definition.layers[i];
            if (l.defaultState.Length == 0) continue;
            var s = new LayerState { layer = i };
            Enter(ref s, l.defaultState, l.FindState(l.defaultState), 0f);
            Store(FindLayer(i), s);
        }
    }

    void Store(int index, LayerState s)
    {
        if (index >= 0) m_Layers[index] = s;
        else m_Layers.Add(s);
    }

    int FindLayer(int layer)
    {
        for (int i = 0; i < m_Layers.Count; i++)
            if (m_Layers[i].layer == layer) return i;
        return -1;
    }
}

/// <summary>A layer's state as the animator reports it: its name, normalized time, clip length, speed and looping.</summary>
public readonly record struct AnimatorStateInfo(string? name, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string? stateName) => name is not null && name == stateName;
}
