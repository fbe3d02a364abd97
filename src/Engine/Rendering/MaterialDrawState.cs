using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// What a back end needs to know about a material before drawing with it: the program it selects and the
/// world-space rectangle it is clipped to. Worked out once per change of the material (<see cref="Material.drawState"/>).
/// </summary>
public readonly struct MaterialDrawState
{
    MaterialDrawState(ShaderProgram? program, bool clips, Vector4 clipRect)
    {
        this.program = program;
        this.clips = clips;
        this.clipRect = clipRect;
    }

    /// <summary>The program the material's shader selects; null when it draws on the plain path.</summary>
    public ShaderProgram? program { get; }
    /// <summary>True when fragments outside <see cref="clipRect"/> must not be drawn.</summary>
    public bool clips { get; }
    /// <summary>World-space (x min, y min, x max, y max): the clip rectangle and the area, intersected.</summary>
    public Vector4 clipRect { get; }

    /// <summary>The program a draw with this material runs: its own, the clip program, or none.</summary>
    public ShaderProgram? effectiveProgram => program ?? (clips ? ShaderProgram.Clip : null);

    /// <summary>True when the clip rectangle leaves nothing to draw.</summary>
    public bool clipsEverything => clips && !(clipRect.Z > clipRect.X && clipRect.W > clipRect.Y);

    internal static MaterialDrawState Resolve(Material m)
    {
        var program = ShaderProgram.ForShader(m.shaderName);
        bool clips = false;
        var rect = new Vector4(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        if (m.GetFloat(ShaderProgram.UseClipRect) >= 0.5f && m.HasVector(ShaderProgram.ClipRect))
            clips |= Narrow(ref rect, m.GetVector(ShaderProgram.ClipRect));
        if (m.HasVector(ShaderProgram.Area))
            clips |= Narrow(ref rect, m.GetVector(ShaderProgram.Area));
        return new MaterialDrawState(program, clips, clips ? rect : default);
    }

    // A rectangle that is not finite clips nothing: better drawn whole than lost.
    static bool Narrow(ref Vector4 rect, Vector4 by)
    {
        if (!float.IsFinite(by.X) || !float.IsFinite(by.Y) || !float.IsFinite(by.Z) || !float.IsFinite(by.W)) return false;
        rect = new Vector4(MathF.Max(rect.X, by.X), MathF.Max(rect.Y, by.Y), MathF.Min(rect.Z, by.Z), MathF.Min(rect.W, by.W));
        return true;
    }

    /// <summary>
    /// A world-space rectangle as target pixels, for the scissor that stands in for the clip test: in screen
    /// space world units are pixels; through a camera, the bounding box of the projected corners.
    /// Empty when a corner is behind the camera.
    /// </summary>
    public static Rect ToPixels(Vector4 world, bool screenSpace, in Matrix4x4 viewProjection, PixelRect viewport)
    {
        if (screenSpace) return Rect.MinMaxRect(world.X, world.Y, world.Z, world.W);
        Span<Vector2> corners = [new(world.X, world.Y), new(world.X, world.W), new(world.Z, world.W), new(world.Z, world.Y)];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var clip = Vector4.Transform(new Vector4(c.X, c.Y, 0f, 1f), viewProjection);
            if (clip.W <= 1e-5f) return default;
            var px = viewport.X + (clip.X / clip.W + 1f) * 0.5f * viewport.Width;
            var py = viewport.Y + (clip.Y / clip.W + 1f) * 0.5f * viewport.Height;
            x0 = MathF.Min(x0, px); y0 = MathF.Min(y0, py);
            x1 = MathF.Max(x1, px); y1 = MathF.Max(y1, py);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
