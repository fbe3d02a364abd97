using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The clip rectangle handed to effect materials: a mask's world corners as (corner 0 x, corner 0 y,
/// corner 2 x, corner 2 y), bottom-left and top-right, in the world space the effect draws in.
/// </summary>
public static class EffectClipRect
{
    static readonly Vector3[] s_corners = new Vector3[4];

    public static Vector4 Of(RectTransform rect)
    {
        var corners = s_corners;
        rect.GetWorldCorners(corners);
        return new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>Turns clipping on for <paramref name="material"/> with the clip rectangle of <paramref name="mask"/>.</summary>
    public static void Apply(Material material, RectTransform mask)
    {
        material.SetVector(ShaderProgram.ClipRect, Of(mask));
        material.SetFloat(ShaderProgram.UseClipRect, 1f);
    }

    /// <summary>True for a set engine object that has not been destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && o;
}
