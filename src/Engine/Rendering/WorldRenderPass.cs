using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The world pass: every enabled <see cref="Renderer"/> through each enabled camera, lowest camera depth first.
/// It runs at <see cref="passOrder"/>, before the canvases, and clears only depth: colour clearing stays with
/// whoever owns the frame's clear colour, so drawing sprites or meshes never wipes what is behind them.
/// </summary>
public static class WorldRenderPass
{
    /// <summary>Where the world draws among the render passes: before the canvases.</summary>
    public const int passOrder = 0;

    static readonly List<Renderer> s_enabled = new();
    static readonly List<(Renderer renderer, float distance)> s_sorted = new();
    static readonly List<Camera> s_cameras = new();
    static Camera[] s_cameraBuffer = new Camera[4];
    static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
    static IDisposable? s_pass;
    static int s_nextSequence;

    /// <summary>Renderers drawn in the last frame, counted once per camera that drew them.</summary>
    public static int lastDrawCount { get; private set; }

    /// <summary>Sprite renderers drawn in the last frame.</summary>
    public static int lastSpriteCount { get; private set; }

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public static int lastMeshCount { get; private set; }

    internal static int Register(Renderer renderer)
    {
        if (!s_enabled.Contains(renderer)) s_enabled.Add(renderer);
        s_pass ??= RenderSystem.AddPass(passOrder, "world", DrawAll);
        return s_nextSequence++;
    }

    internal static void Unregister(Renderer renderer) => s_enabled.Remove(renderer);

    /// <summary>Draws every enabled renderer through each enabled camera.</summary>
    public static void DrawAll(IRenderBackend target)
    {
        lastDrawCount = lastSpriteCount = lastMeshCount = 0;
        if (target is null || s_enabled.Count == 0 || Camera.allCamerasCount == 0) return;
        if (s_cameraBuffer.Length < Camera.allCamerasCount) s_cameraBuffer = new Camera[Camera.allCamerasCount * 2];
        int cameras = Camera.GetAllCameras(s_cameraBuffer);
        s_cameras.Clear();
        for (int i = 0; i < cameras; i++) s_cameras.Add(s_cameraBuffer[i]);
        Array.Clear(s_cameraBuffer, 0, cameras);
        s_cameras.Sort(ByDepth);
        foreach (var camera in s_cameras)
        {
            var state = camera.GetState();
            state.ClearFlags = camera.clearFlags == CameraClearFlags.Nothing ? CameraClearFlags.Nothing : CameraClearFlags.Depth;
            var cameraPosition = CameraMath.CameraToWorld(state).Translation;
            var forward = state.Forward;
            s_sorted.Clear();
            foreach (var r in s_enabled)
            {
                if (r.forceRenderingOff || !r.isActiveAndEnabled || (camera.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
                s_sorted.Add((r, Vector3.Dot(r.transform.position - cameraPosition, forward)));
            }
            if (s_sorted.Count == 0) continue;
            s_sorted.Sort(DrawOrder);
            target.SetCamera(state);
            foreach (var (r, _) in s_sorted)
            {
                if (!r.Draw(target)) continue;
                lastDrawCount++;
                if (r is SpriteRenderer) lastSpriteCount++;
                else if (r is MeshRenderer) lastMeshCount++;
            }
            target.SetTransform(Matrix4x4.Identity);
        }
        s_sorted.Clear();
        s_cameras.Clear();
    }

    static readonly Comparison<(Renderer renderer, float distance)> DrawOrder = static (x, y) =>
    {
        var (a, b) = (x.renderer, y.renderer);
        int c = SortingLayer.GetLayerValueFromID(a.sortingLayerID).CompareTo(SortingLayer.GetLayerValueFromID(b.sortingLayerID));
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        // Farthest first, so what is nearer is painted over it where there is no depth buffer (and blends right).
        c = y.distance.CompareTo(x.distance);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    };

    /// <summary>Forgets every renderer and the render pass (part of the engine reset).</summary>
    internal static void ResetAll()
    {
        s_enabled.Clear();
        s_sorted.Clear();
        s_pass?.Dispose();
        s_pass = null;
    }
}
