using System.Numerics;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>Conveniences built on <see cref="IRenderBackend"/>'s primitives.</summary>
public static class RenderBackendExtensions
{
    static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>The whole texture into <paramref name="rect"/>.</summary>
    public static void DrawTexture(this IRenderBackend backend, Rect rect, Texture2D texture, Color tint) =>
        backend.DrawTexture(rect, texture, FullUv, tint);

    /// <summary>
    /// A sprite: the <paramref name="sourcePixels"/> part of the texture (pixels, origin bottom-left) drawn
    /// with its lower-left corner at <paramref name="position"/>, scaled by <paramref name="scale"/>.
    /// </summary>
    public static void DrawSprite(this IRenderBackend backend, Texture2D texture, PixelRect sourcePixels, Vector2 position, float scale, Color tint)
    {
        var uv = new Rect((float)sourcePixels.X / texture.width, (float)sourcePixels.Y / texture.height,
            (float)sourcePixels.Width / texture.width, (float)sourcePixels.Height / texture.height);
        backend.DrawTexture(new Rect(position.X, position.Y, sourcePixels.Width * scale, sourcePixels.Height * scale), texture, uv, tint);
    }

    /// <summary>A whole-texture sprite centred on <paramref name="center"/>, rotated counter-clockwise by degrees.</summary>
    public static void DrawSprite(this IRenderBackend backend, Texture2D? texture, Vector2 center, Vector2 size, float rotationDegrees, Color tint)
    {
        var (s, c) = MathF.SinCos(rotationDegrees * Rotation.Deg2Rad);
        var hx = new Vector2(c, s) * (size.X * 0.5f);
        var hy = new Vector2(-s, c) * (size.Y * 0.5f);
        Color32 col = tint;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        quad[0] = new UIVertex(new Vector3(center - hx - hy, 0), col, new Vector4(0, 0, 0, 0));
        quad[1] = new UIVertex(new Vector3(center - hx + hy, 0), col, new Vector4(0, 1, 0, 0));
        quad[2] = new UIVertex(new Vector3(center + hx + hy, 0), col, new Vector4(1, 1, 0, 0));
        quad[3] = new UIVertex(new Vector3(center + hx - hy, 0), col, new Vector4(1, 0, 0, 0));
        backend.DrawMesh(quad, QuadIndices, texture);
    }

    /// <summary>Quads of four vertices each (corners in order), drawn as two triangles apiece.</summary>
    public static void DrawQuads(this IRenderBackend backend, ReadOnlySpan<UIVertex> vertices, Texture2D? texture, Material? material = null)
    {
        var quads = vertices.Length / 4;
        if (quads == 0) return;
        const int chunk = 256;
        Span<int> indices = stackalloc int[chunk * 6];
        for (var start = 0; start < quads; start += chunk)
        {
            var count = Math.Min(chunk, quads - start);
            for (var q = 0; q < count; q++)
            {
                var v = q * 4;
                indices[q * 6] = v; indices[q * 6 + 1] = v + 1; indices[q * 6 + 2] = v + 2;
                indices[q * 6 + 3] = v + 2; indices[q * 6 + 4] = v + 3; indices[q * 6 + 5] = v;
            }
            backend.DrawMesh(vertices.Slice(start * 4, count * 4), indices[..(count * 6)], texture, material);
        }
    }

    static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 2, 3, 0];
}
