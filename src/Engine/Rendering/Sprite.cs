using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a unit: a UI image, an icon of a sheet. The rectangle and the pivot are in
/// texture pixels (pivot relative to the rectangle's bottom-left corner); the border (left, bottom, right, top)
/// marks the edges that stay unscaled when the sprite is sliced.
/// </summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    /// <summary>
    /// A sprite over <paramref name="rect"/> of <paramref name="texture"/>. <paramref name="pivot"/> is normalised
    /// (0,0 bottom-left, 0.5,0.5 centre). Returns null when the texture is missing or the rectangle leaves it.
    /// </summary>
    public static Sprite? Create(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (texture is null || !IsAlive(texture)) return null;
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0
            || rect.xMax > texture.width || rect.yMax > texture.height) return null;
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit)) pixelsPerUnit = 100f;
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit, border)
        {
            name = texture.name,
        };
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre.</summary>
    public static Sprite? Create(Texture2D? texture) =>
        texture is null ? null : Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public Texture2D texture { get; }

    /// <summary>Where the sprite sits in its texture, in pixels (y up from the bottom row).</summary>
    public Rect rect { get; }

    /// <summary>The same as <see cref="rect"/>: sprites are never trimmed or packed here.</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Unscaled edges in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; }

    /// <summary>Texture coordinates of the rectangle's corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] uv
    {
        get
        {
            float w = texture.width, h = texture.height;
            float u0 = rect.xMin / w, u1 = rect.xMax / w, v0 = rect.yMin / h, v1 = rect.yMax / h;
            return [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)];
        }
    }

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Rect bounds => new(-pivot.X / pixelsPerUnit, -pivot.Y / pixelsPerUnit, rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}
