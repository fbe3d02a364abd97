using System.Numerics;
using System.Runtime.InteropServices;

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
    static readonly List<Entry> s_sorted = new();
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
        if (target is null || Camera.allCamerasCount == 0) return;
        if (s_cameraBuffer.Length < Camera.allCamerasCount) s_cameraBuffer = new Camera[Camera.allCamerasCount * 2];
        int cameras = Camera.GetAllCameras(s_cameraBuffer);
        s_cameras.Clear();
        for (int i = 0; i < cameras; i++) s_cameras.Add(s_cameraBuffer[i]);
        Array.Clear(s_cameraBuffer, 0, cameras);
        s_cameras.Sort(ByDepth);
        foreach (var camera in s_cameras)
        {
            var state = camera.GetState();
            // The screen is cleared once a frame and its cameras draw over one another, so there they clear depth
            // only. A camera that renders into a texture has it to itself and clears it as its flags say, or the
            // texture would keep the frames before it (or, lent from the temporary pool, another user's).
            bool ownTarget = state.Target != null;
            if (!ownTarget) state.ClearFlags = camera.clearFlags == CameraClearFlags.Nothing ? CameraClearFlags.Nothing : CameraClearFlags.Depth;
            var cameraPosition = CameraMath.CameraToWorld(state).Translation;
            var forward = state.Forward;
            s_sorted.Clear();
            foreach (var r in s_enabled)
            {
                if (r.forceRenderingOff || !r.isActiveAndEnabled || (camera.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
                // The keys are read once per frame here, not on every comparison of the sort.
                s_sorted.Add(new Entry(r, SortingLayer.GetLayerValueFromID(r.sortingLayerID), r.sortingOrder,
                    Vector3.Dot(r.transform.position - cameraPosition, forward), r.sequence));
            }
            if (s_sorted.Count == 0)
            {
                if (ownTarget) target.SetCamera(state);
                continue;
            }
            SortForDrawing();
            target.SetCamera(state);
            foreach (var entry in s_sorted)
            {
                var r = entry.Renderer;
                r.RaiseWillRender();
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

    readonly record struct Entry(Renderer Renderer, int Layer, int Order, float Distance, int Sequence);

    static ulong[] s_keys = new ulong[64];
    static Entry[] s_scratch = new Entry[64];

    /// <summary>
    /// Sorts the gathered entries into drawing order. The usual case packs each entry's whole order into one
    /// number (layer, order, reversed distance, then its place in the list, which is enabling order) and sorts
    /// plain numbers, several times faster than comparing entries; layers or orders too wide to pack, or more
    /// renderers than the index bits hold, take the comparison sort. (Packing keeps distance to about one part
    /// in 250,000; closer than that counts as a tie and enabling order decides.)
    /// </summary>
    static void SortForDrawing()
    {
        int n = s_sorted.Count;
        var entries = CollectionsMarshal.AsSpan(s_sorted);
        bool packable = n <= 0xFFFF;
        for (int i = 0; i < n && packable; i++)
            packable = (uint)entries[i].Layer < 32 && entries[i].Order is >= short.MinValue and <= short.MaxValue;
        if (!packable)
        {
            s_sorted.Sort(DrawOrder);
            return;
        }
        if (s_keys.Length < n) { s_keys = new ulong[n * 2]; s_scratch = new Entry[n * 2]; }
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref entries[i];
            var bits = BitConverter.SingleToUInt32Bits(e.Distance);
            var ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            var farFirst = ~ascending >> 5; // 27 bits: nearer distances sort later
            s_keys[i] = ((ulong)e.Layer << 59) | ((ulong)(ushort)(e.Order - short.MinValue) << 43) | ((ulong)farFirst << 16) | (uint)i;
            s_scratch[i] = e;
        }
        Array.Sort(s_keys, 0, n);
        for (int i = 0; i < n; i++) entries[i] = s_scratch[(int)(s_keys[i] & 0xFFFF)];
        Array.Clear(s_scratch, 0, n); // hold no renderers between frames
    }

    static readonly Comparison<Entry> DrawOrder = static (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        // Farthest first, so what is nearer is painted over it where there is no depth buffer (and blends right).
        c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    /// <summary>Forgets every renderer and the render pass (part of the engine reset).</summary>
    internal static void ResetAll()
    {
        s_enabled.Clear();
        s_sorted.Clear();
        Array.Clear(s_scratch);
        s_pass?.Dispose();
        s_pass = null;
    }
}
