using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A named part of a texture: its pixel rectangle, pivot, nine-slice border and how many pixels make a world
/// unit. Images and world sprite renderers draw these. A sprite without a texture draws as plain colour.
/// </summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture2D? texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = normalizedPivot * rect.size;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> (pixels, origin bottom-left) of the texture. The pivot is given
    /// as a fraction of the rect; the border as left, bottom, right, top pixels. Bad values are clamped, with a log line.
    /// </summary>
    public static Sprite Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.FullRect, Vector4 border = default)
    {
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            Log.Warning($"Sprite.Create: pixelsPerUnit {pixelsPerUnit} is not positive; using 100");
            pixelsPerUnit = 100f;
        }
        if (!float.IsFinite(rect.x) || !float.IsFinite(rect.y) || !(rect.width >= 0) || !(rect.height >= 0))
        {
            Log.Warning($"Sprite.Create: rect {rect} is not valid; using the whole texture");
            rect = texture is null ? default : new Rect(0, 0, texture.width, texture.height);
        }
        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y)) pivot = new Vector2(0.5f, 0.5f);
        border = new Vector4(Clamp(border.X, rect.width), Clamp(border.Y, rect.height), Clamp(border.Z, rect.width), Clamp(border.W, rect.height));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>A sprite over the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    static float Clamp(float v, float max) => float.IsFinite(v) ? Math.Clamp(v, 0f, Math.Max(0f, max)) : 0f;

    public Texture2D? texture { get; }
    /// <summary>The sprite's rectangle in the texture, in pixels.</summary>
    public Rect rect { get; }
    /// <summary>Same as <see cref="rect"/>: sprites are never trimmed here.</summary>
    public Rect textureRect => rect;
    public Vector2 textureRectOffset => Vector2.Zero;
    /// <summary>The pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }
    public float pixelsPerUnit { get; }
    public bool packed => false;

    /// <summary>The rect in uv space (0..1 over the texture), as xMin, yMin, xMax, yMax.</summary>
    public Vector4 outerUV
    {
        get
        {
            if (texture is null) return new Vector4(0, 0, 1, 1);
            float w = texture.width, h = texture.height;
            return new Vector4(rect.xMin / w, rect.yMin / h, rect.xMax / w, rect.yMax / h);
        }
    }

    /// <summary>The inside of the border in uv space, as xMin, yMin, xMax, yMax.</summary>
    public Vector4 innerUV
    {
        get
        {
            if (texture is null) return new Vector4(0, 0, 1, 1);
            float w = texture.width, h = texture.height;
            return new Vector4((rect.xMin + border.X) / w, (rect.yMin + border.Y) / h, (rect.xMax - border.Z) / w, (rect.yMax - border.W) / h);
        }
    }

    /// <summary>World-space size at <see cref="pixelsPerUnit"/>.</summary>
    public Vector2 boundsSize => rect.size / pixelsPerUnit;
}

public enum SpriteMeshType { FullRect, Tight }
