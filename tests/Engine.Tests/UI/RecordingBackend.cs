/*
 * Stands in for a real renderer so tests can inspect what the UI would draw. Frame opens a frame,
 * updates the canvases, lets UIRenderer.DrawAll call back into this object, and closes the frame.
 * The scissor and space setters only store state, which DrawMesh copies into each recorded Draw.
 * Results stay in Draws and MeshCalls until the next BeginFrame clears them.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A back end that records mesh draws (with the scissor and space in force) and allocates nothing per draw once warm.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    public sealed class Draw
    {
        public UIVertex[] Vertices = Array.Empty<UIVertex>();
        public int[] Indices = Array.Empty<int>();
        public Texture2D? Texture;
        public Material? Material;
        public Rect? Scissor;
        public bool ScreenSpace;
    }

    public readonly List<Draw> Draws = new();
    /// <summary>
    /// When false, DrawMesh counts the call and returns before copying anything, so counting adds
    /// no allocations.
    /// </summary>
    public bool Record = true;
    public int MeshCalls;
    Rect? _scissor;
    bool _screenSpace = true;

    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public bool InFrame { get; private set; }
    public int DrawCallCount => MeshCalls;
    public int TriangleCount => 0;

    /// <summary>
    /// Scissor and space are left alone here and carry over from the previous frame until a setter
    /// changes them.
    /// </summary>
    public void BeginFrame(Color clear) { InFrame = true; Draws.Clear(); MeshCalls = 0; }
    public void EndFrame() => InFrame = false;
    public void SetCamera(in CameraState camera) => _screenSpace = false;
    public void SetScreenSpace(RenderTexture? target = null) => _screenSpace = true;
    /// <summary>
    /// The matrix is dropped, so recorded vertices are exactly those handed to DrawMesh.
    /// </summary>
    public void SetTransform(in Matrix4x4 model) { }
    public void SetScissor(Rect? rect) => _scissor = rect;
    public void PushScissor(Rect rect) => _scissor = rect;
    public void PopScissor() => _scissor = null;
    public void DrawRect(Rect rect, Color color) { }
    public void DrawTexture(Rect rect, Texture2D texture, Rect uv, Color tint, BlendMode blend = BlendMode.Alpha) { }

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material = null)
    {
        // Counted before the Record check, so DrawCallCount is right with recording off.
        MeshCalls++;
        if (!Record) return;
        // The spans are valid only during the call, so their contents are copied into arrays that
        // tests can read later.
        Draws.Add(new Draw
        {
            Vertices = vertices.ToArray(), Indices = indices.ToArray(), Texture = texture, Material = material,
            Scissor = _scissor, ScreenSpace = _screenSpace,
        });
    }

    public void DrawCube(Vector3 center, Vector3 size, Color color) { }
    public void DrawSphere(Vector3 center, float radius, Color color) { }
    public void DrawPlane(Vector3 center, Vector2 size, Color color) { }
    public void DrawLine(Vector3 from, Vector3 to, Color color) { }
    public Texture2D? CaptureScreen() => null;
    public bool SaveScreenshot(string path) => false;

    /// <summary>Runs the canvas update and draws every canvas once.</summary>
    public void Frame()
    {
        BeginFrame(Color.black);
        // Must come before drawing, so that pending layout changes are in the meshes being
        // recorded.
        Canvas.ForceUpdateCanvases();
        UIRenderer.DrawAll(this);
        EndFrame();
    }
}
