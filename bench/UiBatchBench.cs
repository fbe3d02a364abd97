/*
 * Measures what one canvas costs per frame when nothing changes, when a label's text changes with
 * or without a new length, and when a label is shown or hidden, against a plain vertex copy. Run
 * builds the scene, settles it, warms up the cases, times them in alternating rounds and prints
 * medians per frame. Every canvas case goes through the local Frame, which updates the canvases
 * and then draws to NullBackend. The text and toggle cases share the counter flip and one label,
 * so their order and the even batch size matter. BoxFace supplies the glyphs, so no font file is
 * needed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Bench;

/// <summary>
/// The canvas update and batch hand-over of a canvas with 1,000 images (four sprite textures) and 200 text labels,
/// per frame: when nothing changed, when one label's text changes (same length: written in place), and when one
/// label changes length (the rest of the canvas's arrays shift along), and when a label is shown or hidden
/// (the canvas collects and rebuilds its arrays). The baseline is a plain loop copying the canvas's
/// vertex count of UI vertices once, the least a rebuilt batch has to do.
/// </summary>
public static class UiBatchBench
{
    const int Images = 1000, Labels = 200;
    /// <summary>
    /// FramesPerBatch has to stay even: flip then starts each batch even, so the first frame of a
    /// text batch really changes the text left by the batch before.
    /// </summary>
    const int FramesPerBatch = 100, Batches = 15;

    public static void Run()
    {
        UiBenchEngine.Start();
        var font = new Font("Bench", new BoxFace());
        FontLibrary.Register(font);

        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var canvas = canvasGo.GetComponent<Canvas>()!;
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Create(new Texture2D(32, 32) { name = "atlas" + i })).ToArray();
        // Images fill 20 columns at a pitch of 41 for a size of 40, leaving a gap of one unit.
        // Image 999 lands in column 19, row 49, at (379, 1109). The sprite changes every 50
        // images, which makes 20 runs over the four textures.
        for (int i = 0; i < Images; i++)
        {
            var go = new GameObject("img" + i, typeof(RectTransform), typeof(Image));
            go.transform.SetParent(canvas.transform, false);
            var img = go.GetComponent<Image>()!;
            // Runs of 50 share a sprite, as icons from one atlas would.
            img.sprite = sprites[i / 50 % sprites.Length];
            var rt = img.rectTransform;
            rt.sizeDelta = new Vector2(40, 40);
            rt.anchoredPosition = new Vector2(i % 20 * 41 - 400, i / 20 * 41 - 900);
        }
        var labels = new Engine.UI.Text[Labels];
        for (int i = 0; i < Labels; i++)
        {
            var go = new GameObject("label" + i, typeof(RectTransform), typeof(Engine.UI.Text));
            go.transform.SetParent(canvas.transform, false);
            var t = go.GetComponent<Engine.UI.Text>()!;
            t.font = font;
            t.fontSize = 24;
            // The zero padding gives all labels 22 characters. Label 100 starts as "Label 0100
            // score 00700", the same length as both texts SameLength writes.
            t.text = $"Label {i:D4} score {i * 7:D5}";
            t.rectTransform.sizeDelta = new Vector2(380, 30);
            t.rectTransform.anchoredPosition = new Vector2(i % 2 * 400 - 200, i / 2 * 31 - 900);
            labels[i] = t;
        }
        var backend = new NullBackend();
        // One measured frame. The canvas update comes first so that the draw hands over the change
        // made just before the call.
        void Frame()
        {
            Canvas.ForceUpdateCanvases();
            UIRenderer.DrawAll(backend);
        }
        // Settles the new canvas before its counts are read. The vertex count sizes the baseline
        // copy, and the rebuild, patch and resize counts are the starting point for the totals
        // printed at the end, which therefore include the warm-up rounds.
        for (int i = 0; i < 3; i++) Frame();
        var stats = canvas.batchStats;

        // Shared by the three changing cases; its lowest bit picks which of two states a frame
        // sets.
        int flip = 0;
        // Label 100 of 200: 99 labels were added to the canvas after it, so a change in its length
        // has later content to move.
        var victim = labels[Labels / 2];
        void Idle() { for (int f = 0; f < FramesPerBatch; f++) Frame(); }
        void SameLength()
        {
            for (int f = 0; f < FramesPerBatch; f++)
            {
                victim.text = (flip++ & 1) == 0 ? "Label 0100 score 00701" : "Label 0100 score 00702";
                Frame();
            }
        }
        // Alternates between 18 and 22 characters, so each frame changes the length. The batch
        // ends on "00702", which SameLength's first text, "00701", differs from.
        void NewLength()
        {
            for (int f = 0; f < FramesPerBatch; f++)
            {
                victim.text = (flip++ & 1) == 0 ? "Label 0100 score 7" : "Label 0100 score 00702";
                Frame();
            }
        }
        void Toggle()
        {
            for (int f = 0; f < FramesPerBatch; f++)
            {
                victim.enabled = (flip++ & 1) == 0;
                Frame();
            }
            // The last pass of the loop, with flip odd, hides the label. Showing it again keeps it
            // visible for the cases that follow.
            victim.enabled = true;
        }
        // Both arrays are made before timing and have the same length, so the baseline is the copy
        // alone.
        var source = new UIVertex[stats.vertices];
        var target = new UIVertex[stats.vertices];
        void Copy() { for (int f = 0; f < FramesPerBatch; f++) source.AsSpan().CopyTo(target); }

        // Lets the code be compiled and buffers grow before anything is timed.
        for (int i = 0; i < 5; i++) { Idle(); SameLength(); NewLength(); Toggle(); Copy(); }
        // Delegates made once: converting the local functions at each call would allocate inside the measurement.
        Action idleRun = Idle, sameRun = SameLength, growRun = NewLength, copyRun = Copy, toggleRun = Toggle;

        // The capacity matters for idle: its Add runs between the two allocation readings, and a
        // growing list would be counted as idle-frame bytes.
        var idle = new List<double>(Batches); var same = new List<double>(Batches); var grow = new List<double>(Batches); var copy = new List<double>(Batches); var toggle = new List<double>(Batches);
        long idleBytes = 0;
        // Each round runs all five cases once, so a slow drift in machine speed touches them alike
        // instead of favouring one.
        for (int b = 0; b < Batches; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            idle.Add(BenchClock.Microseconds(idleRun));
            idleBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            same.Add(BenchClock.Microseconds(sameRun));
            grow.Add(BenchClock.Microseconds(growRun));
            copy.Add(BenchClock.Microseconds(copyRun));
            toggle.Add(BenchClock.Microseconds(toggleRun));
        }
        double idleUs = BenchClock.Median(idle) / FramesPerBatch, sameUs = BenchClock.Median(same) / FramesPerBatch;
        double growUs = BenchClock.Median(grow) / FramesPerBatch, copyUs = BenchClock.Median(copy) / FramesPerBatch;
        double toggleUs = BenchClock.Median(toggle) / FramesPerBatch;
        // The cast comes before the division, so fractions survive: 750 bytes over 1,500 frames
        // give 0.5, not 0.
        double idleAlloc = (double)idleBytes / (Batches * FramesPerBatch);
        // Read before Stop, which resets the world the canvas lives in.
        var after = canvas.batchStats;

        UiBenchEngine.Stop();
        FontLibrary.Clear();

        Console.WriteLine($"ui-batch: canvas of {Images:N0} images and {Labels} labels: {stats.graphics:N0} graphics, {stats.vertices:N0} vertices, {stats.draws} draws; median of {Batches} x {FramesPerBatch} frames");
        Console.WriteLine($"  nothing changed                     {idleUs,9:F2} us/frame  {idleAlloc,6:F1} bytes/frame allocated");
        Console.WriteLine($"  one label, same length (in place)   {sameUs,9:F2} us/frame");
        Console.WriteLine($"  one label, new length (shifted)     {growUs,9:F2} us/frame");
        Console.WriteLine($"  one label shown / hidden (full)     {toggleUs,9:F2} us/frame");
        Console.WriteLine($"  baseline: copy {stats.vertices:N0} vertices once  {copyUs,9:F2} us/frame");
        Console.WriteLine($"  ratios to the copy: idle {idleUs / copyUs:F2}x, in place {sameUs / copyUs:F2}x, new length {growUs / copyUs:F2}x, full {toggleUs / copyUs:F2}x");
        Console.WriteLine($"  over the run: {after.rebuilds - stats.rebuilds:N0} full rebuilds, {after.patches - stats.patches:N0} in-place writes ({after.resizes - stats.resizes:N0} with a size change); {idleBytes} bytes allocated in {Batches * FramesPerBatch} idle frames");
    }

    /// <summary>Glyphs as filled boxes: half an em wide, 0.7 em tall.</summary>
    sealed class BoxFace : IFontFace
    {
        public string Name => "Box";
        public bool HasGlyph(int codePoint) => true;
        public FaceMetrics GetMetrics(float pixelSize) => new(pixelSize * 0.8f, pixelSize * 0.2f, 0f);

        public GlyphBitmap? Rasterize(int codePoint, float s)
        {
            // A space has no pixels but passes the same 0.5 * s as a box.
            if (codePoint == ' ') return new GlyphBitmap(0, 0, 0, 0, 0.5f * s, Array.Empty<byte>());
            // Truncates to whole pixels: size 24 gives 12 x 16 and 192 bytes. The minimum of 1
            // keeps a tiny size from producing an empty bitmap.
            int w = Math.Max(1, (int)(0.5f * s)), h = Math.Max(1, (int)(0.7f * s));
            var px = new byte[w * h];
            Array.Fill(px, (byte)255);
            return new GlyphBitmap(w, h, 0, h, 0.5f * s, px);
        }
    }

    /// <summary>Takes the draws and does nothing with them: the benchmark measures the UI's side.</summary>
    sealed class NullBackend : IRenderBackend
    {
        /// <summary>
        /// The same 1080 x 1920 that UiBenchEngine.Start sets as the screen.
        /// </summary>
        public int ScreenWidth => 1080;
        public int ScreenHeight => 1920;
        public bool InFrame => true;
        /// <summary>
        /// Only BeginFrame clears the two counts, and Run doesn't call it, so they add up over
        /// frames.
        /// </summary>
        public int DrawCallCount { get; private set; }
        public int TriangleCount { get; private set; }
        public void BeginFrame(Color clear) { DrawCallCount = 0; TriangleCount = 0; }
        public void EndFrame() { }
        public void SetCamera(in CameraState camera) { }
        public void SetScreenSpace(RenderTexture? target = null) { }
        public void SetTransform(in Matrix4x4 model) { }
        public void SetScissor(Rect? rect) { }
        public void PushScissor(Rect rect) { }
        public void PopScissor() { }
        public void DrawRect(Rect rect, Color color) { }
        public void DrawTexture(Rect rect, Texture2D texture, Rect uv, Color tint, BlendMode blend = BlendMode.Alpha) { }
        public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material = null)
        {
            DrawCallCount++;
            // Three indices make one triangle.
            TriangleCount += indices.Length / 3;
        }
        public void DrawCube(Vector3 center, Vector3 size, Color color) { }
        public void DrawSphere(Vector3 center, float radius, Color color) { }
        public void DrawPlane(Vector3 center, Vector2 size, Color color) { }
        public void DrawLine(Vector3 from, Vector3 to, Color color) { }
        public Texture2D? CaptureScreen() => null;
        public bool SaveScreenshot(string path) => false;
    }
}
