using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Draws a sprite in the world: a textured quad on the object's local x/y plane, sized by the sprite's pixels
/// per unit and placed by its pivot, through every camera whose culling mask has the object's layer. Renderers
/// draw by sorting layer, then sorting order, then the order they were enabled in; after world cameras, before
/// the canvases. A sprite without a texture draws as plain colour.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    /// <summary>Where the sprites draw among the render passes: with the world cameras, before the canvases.</summary>
    public const int passOrder = 0;

    static readonly List<SpriteRenderer> s_enabled = new();
    static readonly List<SpriteRenderer> s_sorted = new();
    static readonly List<Camera> s_cameras = new();
    static Camera[] s_cameraBuffer = new Camera[4];
    static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
    static IDisposable? s_pass;
    static int s_nextSequence;
    int _sequence;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public int sortingLayerID { get; set; }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(sortingLayerID);
        set => sortingLayerID = SortingLayer.NameToID(value);
    }

    public int sortingOrder { get; set; }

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

    /// <summary>Renderers drawn in the last frame.</summary>
    public static int lastDrawCount { get; private set; }

    protected internal override void OnEnable()
    {
        _sequence = s_nextSequence++;
        s_enabled.Add(this);
        s_pass ??= RenderSystem.AddPass(passOrder, "sprites", DrawAll);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Draws every enabled renderer through each enabled camera, lowest camera depth first.</summary>
    public static void DrawAll(IRenderBackend target)
    {
        lastDrawCount = 0;
        if (target is null || s_enabled.Count == 0 || Camera.allCamerasCount == 0) return;
        s_sorted.Clear();
        s_sorted.AddRange(s_enabled);
        s_sorted.Sort(DrawOrder);
        if (s_cameraBuffer.Length < Camera.allCamerasCount) s_cameraBuffer = new Camera[Camera.allCamerasCount * 2];
        int cameras = Camera.GetAllCameras(s_cameraBuffer);
        s_cameras.Clear();
        for (int i = 0; i < cameras; i++) s_cameras.Add(s_cameraBuffer[i]);
        Array.Clear(s_cameraBuffer, 0, cameras);
        s_cameras.Sort(ByDepth);
        foreach (var camera in s_cameras)
        {
            var state = camera.GetState();
            // Clearing is the cameras' own business; sprites only add to what is there.
            state.ClearFlags = CameraClearFlags.Nothing;
            target.SetCamera(state);
            foreach (var r in s_sorted)
                if ((camera.cullingMask & (1 << r.gameObject.layer)) != 0 && r.Draw(target)) lastDrawCount++;
            target.SetTransform(Matrix4x4.Identity);
        }
        s_sorted.Clear();
        s_cameras.Clear();
    }

    bool Draw(IRenderBackend target)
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

    static readonly Comparison<SpriteRenderer> DrawOrder = static (a, b) =>
    {
        int c = SortingLayer.GetLayerValueFromID(a.sortingLayerID).CompareTo(SortingLayer.GetLayerValueFromID(b.sortingLayerID));
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a._sequence.CompareTo(b._sequence);
    };

    /// <summary>Forgets every renderer and the render pass (part of the engine reset).</summary>
    internal static void ResetAll()
    {
        s_enabled.Clear();
        s_pass?.Dispose();
        s_pass = null;
    }
}
