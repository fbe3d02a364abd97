using Engine.Logging;
using Engine.Mathematics;
using Engine.UI;

/// <summary>
/// A colour gradient laid across a UI graphic's vertices, left to right or bottom to top, blended with each vertex's
/// own colour. A mesh with no extent along the gradient (all vertices on one line) is logged and left unchanged
/// rather than filled with colours of a division by zero.
/// </summary>
public class GradientEffect : BaseMeshEffect
{
    public enum Type { Horizontal = 0, Vertical = 1 }
    public enum Blend { Override = 0, Add = 1, Multiply = 2 }

    Type _gradientType = Type.Horizontal;
    Blend _blendMode = Blend.Multiply;
    float _offset;
    ColorGradient _effectGradient = new(new ColorGradient.Key(Color.black, 0f), new ColorGradient.Key(Color.white, 1f));

    readonly List<UIVertex> m_stream = new();

    public Type GradientType { get => _gradientType; set { _gradientType = value; Refresh(); } }
    public Blend BlendMode { get => _blendMode; set { _blendMode = value; Refresh(); } }
    public float Offset { get => _offset; set { _offset = value; Refresh(); } }

    public ColorGradient EffectGradient
    {
        get => _effectGradient;
        set { _effectGradient = value ?? _effectGradient; Refresh(); }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        m_stream.Clear();
        vh.GetUIVertexStream(m_stream);
        bool vertical = _gradientType == Type.Vertical;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in m_stream)
        {
            float p = vertical ? v.position.Y : v.position.X;
            min = MathF.Min(min, p);
            max = MathF.Max(max, p);
        }
        m_stream.Clear();
        float span = max - min;
        if (!(span > 0f) || !float.IsFinite(span))
        {
            Log.Error("GradientEffect on " + name + ": the mesh has no " + (vertical ? "height" : "width") + " to spread the gradient over");
            return;
        }
        var vertex = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            float p = vertical ? vertex.position.Y : vertex.position.X;
            Color g = _effectGradient.Evaluate((p - min) / span - _offset);
            Color own = vertex.color;
            Color mixed = _blendMode switch
            {
                Blend.Override => g,
                Blend.Add => g + own,
                _ => g * own,
            };
            vertex.color = mixed;
            vh.SetUIVertex(vertex, i);
        }
    }
}
