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

    Material? _material;
    bool _ownsMaterial;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;

    /// <summary>
    /// The material as shared with whoever else holds it; null (the default) draws the plain textured quad.
    /// With one, the quad goes through the material, so its program and clip rectangle apply.
    /// </summary>
    public Material? sharedMaterial
    {
        get => _material;
        set { _material = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the first read copies the shared one (or makes one), so changing it touches no one else.</summary>
    public Material material
    {
        get
        {
            if (!_ownsMaterial || _material is null)
            {
                _material = _material is null ? new Material("Sprites-Default") : new Material(_material) { name = _material.name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _material;
        }
        set { _material = value; _ownsMaterial = value is not null; }
    }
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
        if (_material is { } mat)
        {
            DrawThrough(target, mat, s, bounds);
            return true;
        }
        if (s.texture is { } texture)
        {
            var uv = s.outerUV;
            target.DrawTexture(bounds, texture, new Rect(uv.X, uv.Y, uv.Z - uv.X, uv.W - uv.Y), color);
        }
        else target.DrawRect(bounds, color);
        return true;
    }

    // The same quad as a mesh, so the material's program and clip reach it.
    void DrawThrough(IRenderBackend target, Material mat, Sprite s, Rect bounds)
    {
        var uv = s.texture is null ? new System.Numerics.Vector4(0, 0, 1, 1) : s.outerUV;
        Color32 c = color;
        Span<UI.UIVertex> quad = stackalloc UI.UIVertex[4];
        quad[0] = new UI.UIVertex(new Vector3(bounds.xMin, bounds.yMin, 0), c, new System.Numerics.Vector4(uv.X, uv.Y, 0, 0));
        quad[1] = new UI.UIVertex(new Vector3(bounds.xMin, bounds.yMax, 0), c, new System.Numerics.Vector4(uv.X, uv.W, 0, 0));
        quad[2] = new UI.UIVertex(new Vector3(bounds.xMax, bounds.yMax, 0), c, new System.Numerics.Vector4(uv.Z, uv.W, 0, 0));
        quad[3] = new UI.UIVertex(new Vector3(bounds.xMax, bounds.yMin, 0), c, new System.Numerics.Vector4(uv.Z, uv.Y, 0, 0));
        target.DrawMesh(quad, QuadIndices, s.texture, mat);
    }

    static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 2, 3, 0];
}
