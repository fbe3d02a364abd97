using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// One world-pass frame of 2,000 mesh renderers (boxes in a 50 x 40 grid on two sorting layers and ten orders,
/// seen by one pitched perspective camera) against plain loops making the same back-end calls in an order worked
/// out once: one over the same renderer objects, one over their matrices and colours copied into an array. What
/// the pass adds is gathering, culling and sorting every frame. The back end only counts, so neither
/// side pays for drawing. Also reports the bytes a frame allocates once warm.
/// </summary>
public static class WorldPassBench
{
    const int Columns = 50, Rows = 40;
    const int FramesPerBatch = 20;
    const int Batches = 21;

    public static void Run()
    {
        UiBenchEngine.Start();
        SortingLayer.Configure([SortingLayer.DefaultName, "Front"]);
        var cameraObject = new GameObject("camera");
        var rotation = Rotation.Euler(30, 45, 0);
        cameraObject.transform.rotation = rotation;
        cameraObject.transform.position = -Vector3.Transform(Vector3.UnitZ, rotation) * 60f;
        cameraObject.AddComponent<Camera>();

        var plain = new List<(Matrix4x4 model, Color colour)>();
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < Columns * Rows; i++)
        {
            var go = Primitives.CreatePrimitive(PrimitiveType.Cube);
            go.transform.position = new Vector3(i % Columns - Columns / 2f, 0.5f, i / Columns - Rows / 2f);
            var renderer = go.GetComponent<MeshRenderer>()!;
            renderer.material.color = new Color(i % 7 / 7f, 0.5f, 1f, 1f);
            renderer.sortingOrder = i % 10;
            renderer.sortingLayerName = i % 3 == 0 ? "Front" : SortingLayer.DefaultName;
            plain.Add((go.transform.localToWorldMatrix, renderer.material.color));
            renderers.Add(renderer);
        }
        // Both plain loops draw in the pass's order (layer, then order) worked out once, outside the timing.
        var order = Enumerable.Range(0, plain.Count).OrderBy(i => renderers[i].sortingLayerName == "Front" ? 1 : 0).ThenBy(i => renderers[i].sortingOrder).ToArray();
        var sortedOnce = order.Select(i => plain[i]).ToArray();
        var objectsSortedOnce = order.Select(i => renderers[i]).ToArray();

        var backend = new CountingBackend();
        var state = cameraObject.GetComponent<Camera>()!.GetState();

        void PassBatch()
        {
            for (int f = 0; f < FramesPerBatch; f++) WorldRenderPass.DrawAll(backend);
        }

        void PlainBatch()
        {
            for (int f = 0; f < FramesPerBatch; f++)
            {
                backend.SetCamera(state);
                foreach (var (model, colour) in sortedOnce)
                {
                    backend.SetTransform(model);
                    backend.DrawCube(Vector3.Zero, Vector3.One, colour);
                }
                backend.SetTransform(Matrix4x4.Identity);
            }
        }

        void ObjectsBatch()
        {
            for (int f = 0; f < FramesPerBatch; f++)
            {
                backend.SetCamera(state);
                foreach (var r in objectsSortedOnce)
                {
                    backend.SetTransform(r.transform.localToWorldMatrix);
                    backend.DrawCube(Vector3.Zero, Vector3.One, r.sharedMaterial!.color);
                }
                backend.SetTransform(Matrix4x4.Identity);
            }
        }

        // Warm up for long enough that every loop runs as fully optimised code, not the first quick compile.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500) { PassBatch(); PlainBatch(); ObjectsBatch(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        PassBatch();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int drawn = WorldRenderPass.lastMeshCount;

        var passTimes = new List<double>();
        var plainTimes = new List<double>();
        var objectTimes = new List<double>();
        for (int b = 0; b < Batches; b++)
        {
            passTimes.Add(BenchClock.Microseconds(PassBatch));
            plainTimes.Add(BenchClock.Microseconds(PlainBatch));
            objectTimes.Add(BenchClock.Microseconds(ObjectsBatch));
        }
        double passUs = BenchClock.Median(passTimes) / FramesPerBatch;
        double plainUs = BenchClock.Median(plainTimes) / FramesPerBatch;
        double objectUs = BenchClock.Median(objectTimes) / FramesPerBatch;
        SortingLayer.Configure(Array.Empty<string>());
        UiBenchEngine.Stop();

        Console.WriteLine($"world: {drawn:N0} mesh renderers through one camera, median of {Batches} x {FramesPerBatch} frames");
        Console.WriteLine($"  WorldRenderPass.DrawAll            {passUs,8:F1} us/frame");
        Console.WriteLine($"  plain loop over the objects        {objectUs,8:F1} us/frame  (same objects, sorted once)");
        Console.WriteLine($"  plain loop over a packed array     {plainUs,8:F1} us/frame  (matrices and colours copied out once)");
        Console.WriteLine($"  ratio to the objects loop          {passUs / objectUs,8:F1} x");
        Console.WriteLine($"  ratio to the packed array          {passUs / plainUs,8:F1} x");
        Console.WriteLine($"  allocated per frame                {allocated / (double)FramesPerBatch,8:F1} bytes");
    }

    /// <summary>A back end that only counts what it is asked to draw.</summary>
    sealed class CountingBackend : IRenderBackend
    {
        public int ScreenWidth => 1080;
        public int ScreenHeight => 1920;
        public bool InFrame => true;
        public int DrawCallCount { get; private set; }
        public int TriangleCount { get; private set; }
        public Matrix4x4 Model { get; private set; }
        public void BeginFrame(Color clear) { DrawCallCount = 0; TriangleCount = 0; }
        public void EndFrame() { }
        public void SetCamera(in CameraState camera) { }
        public void SetScreenSpace(RenderTexture? target = null) { }
        public void SetTransform(in Matrix4x4 model) => Model = model;
        public void SetScissor(Rect? rect) { }
        public void PushScissor(Rect rect) { }
        public void PopScissor() { }
        public void DrawRect(Rect rect, Color color) => DrawCallCount++;
        public void DrawTexture(Rect rect, Texture2D texture, Rect uv, Color tint, BlendMode blend = BlendMode.Alpha) => DrawCallCount++;
        public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material = null) => DrawCallCount++;
        public void DrawCube(Vector3 center, Vector3 size, Color color) { DrawCallCount++; TriangleCount += 12; }
        public void DrawSphere(Vector3 center, float radius, Color color) => DrawCallCount++;
        public void DrawPlane(Vector3 center, Vector2 size, Color color) => DrawCallCount++;
        public void DrawLine(Vector3 from, Vector3 to, Color color) => DrawCallCount++;
        public Texture2D? CaptureScreen() => null;
        public bool SaveScreenshot(string path) => false;
    }
}
