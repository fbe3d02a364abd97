using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Color = Engine.Mathematics.Color;

namespace Engine.Raylib;

/// <summary>
/// Feeds a triangle list to rlgl as quads: a pair of triangles (a, b, c) (c, d, a), the way UI meshes index
/// their quads, goes as the one quad a b c d; any other triangle goes as a quad with its last corner
/// repeated. The vertex colour is sent only when it changes.
/// </summary>
internal static class MeshSubmitter
{
    public static void Submit(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, uint texture, Color tint, Matrix4x4? model,
        int chunkQuads, ref DrawBatchCounter batch)
    {
        var tinted = tint != Color.white;
        var tintV = tint.ToVector4();
        var triangles = (indices.IsEmpty ? vertices.Length : indices.Length) / 3;
        var t = 0;
        while (t < triangles)
        {
            if (Rlgl.CheckRenderBatchLimit(Math.Min(chunkQuads, triangles - t) * 4)) batch.CountOverflow();
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            var lastColor = 0u;
            var colorSent = false;
            for (var quads = 0; quads < chunkQuads && t < triangles; quads++)
            {
                int a, b, c, d;
                if (indices.IsEmpty)
                {
                    a = t * 3; b = a + 1; c = a + 2; d = c;
                    t++;
                }
                else
                {
                    a = indices[t * 3]; b = indices[t * 3 + 1]; c = indices[t * 3 + 2]; d = c;
                    if (t + 1 < triangles && indices[t * 3 + 3] == c && indices[t * 3 + 5] == a)
                    {
                        d = indices[t * 3 + 4];
                        t += 2;
                    }
                    else t++;
                    var n = (uint)vertices.Length;
                    if ((uint)a >= n || (uint)b >= n || (uint)c >= n || (uint)d >= n) { quads--; continue; }
                }
                Emit(vertices[a], tinted, tintV, model, ref lastColor, ref colorSent);
                Emit(vertices[b], tinted, tintV, model, ref lastColor, ref colorSent);
                Emit(vertices[c], tinted, tintV, model, ref lastColor, ref colorSent);
                Emit(vertices[d], tinted, tintV, model, ref lastColor, ref colorSent);
            }
            Rlgl.End();
        }
    }

    static void Emit(in UIVertex v, bool tinted, Vector4 tint, Matrix4x4? model, ref uint lastColor, ref bool colorSent)
    {
        var c = v.color;
        if (tinted)
            c = new Color32((byte)(c.r * tint.X + 0.5f), (byte)(c.g * tint.Y + 0.5f), (byte)(c.b * tint.Z + 0.5f), (byte)(c.a * tint.W + 0.5f));
        var packed = c.Packed;
        if (!colorSent || packed != lastColor)
        {
            Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            lastColor = packed;
            colorSent = true;
        }
        Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
        var p = model.HasValue ? Vector3.Transform(v.position, model.Value) : v.position;
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
