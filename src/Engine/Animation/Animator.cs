using Engine.Core;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>
/// A small animation state machine: it has no clips or curves of its own, it only knows which named state
/// each layer is playing (and from which normalized time) and holds the bool parameters that scripts and
/// components set. Controls show their pressed look by playing a state ("Down", "Up") and world objects
/// steer their animation with bools; both only need the state and the parameters to be kept and read back.
/// </summary>
public class Animator : Behaviour
{
    // Few layers and few parameters per animator: small lists beat dictionaries here. A copy starts
    // fresh, with nothing played and no parameters set.
    [DoNotClone] readonly List<LayerState> m_Layers = new();
    [DoNotClone] readonly List<(string name, bool value)> m_Bools = new();
    float m_Speed = 1f;

    struct LayerState
    {
        public int layer;
        public string state;
        public float normalizedTime;
        public int playCount;
    }

    /// <summary>Playback speed multiplier; a value that is not a number is refused.</summary>
    public float speed
    {
        get => m_Speed;
        set { if (float.IsFinite(value)) m_Speed = value; }
    }

    /// <summary>
    /// Plays <paramref name="stateName"/> on <paramref name="layer"/>. A normalized time that is not given
    /// (negative infinity) keeps the current time when the state is already playing, else starts at 0.
    /// An empty name or a negative layer is refused with a warning.
    /// </summary>
    public void Play(string? stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (string.IsNullOrEmpty(stateName) || layer < 0)
        {
            Log.Warning("Animator.Play on '" + name + "': no state name or a negative layer (" + layer + ")");
            return;
        }
        int i = FindLayer(layer);
        var current = i >= 0 ? m_Layers[i] : new LayerState { layer = layer };
        if (float.IsNegativeInfinity(normalizedTime)) normalizedTime = current.state == stateName ? current.normalizedTime : 0f;
        else if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        current.state = stateName;
        current.normalizedTime = normalizedTime;
        current.playCount++;
        if (i >= 0) m_Layers[i] = current;
        else m_Layers.Add(current);
    }

    /// <summary>The state <paramref name="layer"/> plays; null before anything was played there.</summary>
    public string? GetCurrentStateName(int layer = 0)
    {
        int i = FindLayer(layer);
        return i >= 0 ? m_Layers[i].state : null;
    }

    /// <summary>The normalized time the current state of <paramref name="layer"/> was played from; 0 when none plays.</summary>
    public float GetCurrentNormalizedTime(int layer = 0)
    {
        int i = FindLayer(layer);
        return i >= 0 ? m_Layers[i].normalizedTime : 0f;
    }

    /// <summary>How many times <see cref="Play"/> started a state on <paramref name="layer"/>.</summary>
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

    int FindLayer(int layer)
    {
        for (int i = 0; i < m_Layers.Count; i++)
            if (m_Layers[i].layer == layer) return i;
        return -1;
    }
}
