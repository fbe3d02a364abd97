using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Draws a copy of the mesh behind it, offset by <see cref="effectDistance"/> and tinted <see cref="effectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    public const float MaxEffectDistance = 600f;

    protected static readonly List<UIVertex> s_stream = new(256);

    Color _effectColor = new(0f, 0f, 0f, 0.5f);
    Vector2 _effectDistance = new(1f, -1f);
    bool _useGraphicAlpha = true;

    public Color effectColor { get => _effectColor; set { if (_effectColor != value) { _effectColor = value; Refresh(); } } }

    public Vector2 effectDistance
    {
        get => _effectDistance;
        set
        {
            var v = new Vector2(Clamp(value.X), Clamp(value.Y));
            if (_effectDistance != v) { _effectDistance = v; Refresh(); }
        }
    }

    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxEffectDistance, MaxEffectDistance) : 0f;

    /// <summary>Multiply the shadow's alpha by each vertex's own alpha (so fading text fades its shadow).</summary>
    public bool useGraphicAlpha { get => _useGraphicAlpha; set { if (_useGraphicAlpha != value) { _useGraphicAlpha = value; Refresh(); } } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        int count = stream.Count;
        ApplyShadow(stream, 0, count, _effectDistance.X, _effectDistance.Y);
        // The shadows come first in the stream so the original draws on top of them.
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>Appends a shadowed copy of stream[start..end) and moves the originals after it.</summary>
    protected void ApplyShadow(List<UIVertex> stream, int start, int end, float x, float y)
    {
        int n = end - start;
        stream.Capacity = Math.Max(stream.Capacity, stream.Count + n);
        for (int i = 0; i < n; i++) stream.Add(stream[start + i]);
        var span = CollectionsMarshal.AsSpan(stream);
        Color32 c = _effectColor;
        for (int i = start; i < end; i++)
        {
            ref var v = ref span[i];
            v.position += new Vector3(x, y, 0);
            var shadow = c;
            if (_useGraphicAlpha) shadow.a = (byte)(shadow.a * v.color.a / 255);
            v.color = shadow;
        }
    }
}

/// <summary>Four shadows at the corners of <see cref="Shadow.effectDistance"/>, which read as an outline.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        var stream = s_stream;
        vh.GetUIVertexStream(stream);
        int n = stream.Count;
        var d = effectDistance;
        // Each pass shadows the original block (always the last n vertices) and leaves its copy in front of it.
        ApplyShadow(stream, stream.Count - n, stream.Count, d.X, d.Y);
        ApplyShadow(stream, stream.Count - n, stream.Count, d.X, -d.Y);
        ApplyShadow(stream, stream.Count - n, stream.Count, -d.X, d.Y);
        ApplyShadow(stream, stream.Count - n, stream.Count, -d.X, -d.Y);
        vh.Clear();
        vh.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }
}
