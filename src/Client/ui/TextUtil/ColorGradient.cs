using Engine.Mathematics;

/// <summary>A colour ramp over 0..1 given by keys; between keys the colour blends linearly, outside it holds the end keys.</summary>
public sealed class ColorGradient
{
    public readonly struct Key
    {
        public Key(Color color, float time)
        {
            this.color = color;
            this.time = time;
        }

        public Color color { get; }
        public float time { get; }
    }

    Key[] m_keys;

    public ColorGradient(params Key[] keys) => m_keys = Sorted(keys);

    /// <summary>The keys in time order; setting an empty list leaves the ramp white.</summary>
    public Key[] colorKeys
    {
        get => (Key[])m_keys.Clone();
        set => m_keys = Sorted(value);
    }

    public Color Evaluate(float t)
    {
        if (m_keys.Length == 0) return Color.white;
        if (float.IsNaN(t) || t <= m_keys[0].time) return m_keys[0].color;
        for (int i = 1; i < m_keys.Length; i++)
        {
            var b = m_keys[i];
            if (t > b.time) continue;
            var a = m_keys[i - 1];
            float span = b.time - a.time;
            return span <= 0f ? b.color : Color.Lerp(a.color, b.color, (t - a.time) / span);
        }
        return m_keys[^1].color;
    }

    static Key[] Sorted(Key[]? keys) => keys is null ? Array.Empty<Key>() : keys.OrderBy(k => k.time).ToArray();
}
