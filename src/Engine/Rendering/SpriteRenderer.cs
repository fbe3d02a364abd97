using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite in the world: a textured quad on the object's local x/y plane, sized by the sprite's pixels
/// per unit and placed by its pivot. It draws in the world pass with the mesh renderers (see <see cref="Renderer"/>
/// for the order). A sprite without a texture draws as plain colour.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>Where the sprites draw among the render passes: with the world, before the canvases.</summary>
    public const int passOrder = WorldRenderPass.passOrder;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    /// <summary>The quad's corners in local units: the sprite's rect around its pivot.</summary>
    public Rect localBounds
    {
        get
        {
            var s = sprite;
            if (s is null) return default;
            float ppu = s.pixelsPerUnit;
            return new Rect(-s.pivot.X / ppu, -s.pivot.Y / ppu, s.rect.width / ppu, s.rect.height / ppu);
        }
    }

    /// <summary>Sprite renderers drawn in the last frame.</summary>
    public static int lastDrawCount => WorldRenderPass.lastSpriteCount;

    /// <summary>Draws the world pass (sprites and meshes) through each enabled camera.</summary>
    public static void DrawAll(IRenderBackend target) => WorldRenderPass.DrawAll(target);

    internal override bool Draw(IRenderBackend target)
    {
        var s = sprite;
        if (s is null || !isActiveAndEnabled) return false;
        var model = transform.localToWorldMatrix;
        if (flipX || flipY) model = Matrix4x4.CreateScale(flipX ? -1f : 1f, flipY ? -1f : 1f, 1f) * model;
        target.SetTransform(model);
        var bounds = localBounds;
        if (s.texture is { } texture)
        {
            var uv = s.outerUV;
            target.DrawTexture(bounds, texture, new Rect(uv.X, uv.Y, uv.Z - uv.X, uv.W - uv.Y), color);
        }
        else target.DrawRect(bounds, color);
        return true;
    }
}
