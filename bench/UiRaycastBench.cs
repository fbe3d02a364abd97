using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;

namespace Bench;

/// <summary>
/// A pointer ray cast through the event system over 2,000 graphics, every one under two nested rect masks
/// (20 outer masks, each holding a 10 x 10 grid of images inside an inner mask that clips it), against a plain
/// loop over the same 2,000 screen rectangles testing containment: the least any ray cast could do. Also
/// checks that a cast allocates nothing once its result list has grown.
/// </summary>
public static class UiRaycastBench
{
    const int Panels = 20, PerSide = 10;
    const int CastsPerBatch = 2_000;
    const int Batches = 21;

    public static void Run()
    {
        UiBenchEngine.Start();

        var es = new GameObject("EventSystem", typeof(EventSystem));
        var events = es.GetComponent<EventSystem>()!;
        var canvasObject = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster));
        var root = (RectTransform)canvasObject.transform;
        var rects = new List<Rect>();

        // Panels in a 4 x 5 grid of 250 x 360 pixels; each holds an inner mask inset by 10 and a 10 x 10 grid of
        // 24 x 34 images that slightly overhang it, so the clips matter.
        for (int p = 0; p < Panels; p++)
        {
            float px = (p % 4) * 260f + 10f, py = (p / 4) * 380f + 10f;
            var outer = Rect("Panel " + p, root, px, py, 250, 360, typeof(RectMask2D));
            var inner = Rect("Inner", outer, 10, 10, 230, 340, typeof(RectMask2D));
            for (int i = 0; i < PerSide * PerSide; i++)
            {
                float x = (i % PerSide) * 23f - 2f, y = (i / PerSide) * 34f - 2f;
                Rect("Cell " + i, inner, x, y, 24, 34, typeof(Image));
                rects.Add(new Rect(px + 10 + x, py + 10 + y, 24, 34));
            }
        }
        Canvas.ForceUpdateCanvases();
        FrameLoop.RunFrame(1f / 60f);

        var points = new Vector2[64];
        var rng = new Random(7);
        for (int i = 0; i < points.Length; i++) points[i] = new Vector2(rng.Next(0, 1060), rng.Next(0, 1920));
        var data = new PointerEventData(events);
        var results = new List<RaycastResult>(16);
        var boxes = rects.ToArray();
        int hits = 0, plainHits = 0;

        void CastBatch()
        {
            for (int c = 0; c < CastsPerBatch; c++)
            {
                data.position = points[c & 63];
                events.RaycastAll(data, results);
                hits += results.Count;
            }
        }

        void PlainBatch()
        {
            for (int c = 0; c < CastsPerBatch; c++)
            {
                var p = points[c & 63];
                for (int i = 0; i < boxes.Length; i++)
                    if (boxes[i].Contains(p)) plainHits++;
            }
        }

        for (int i = 0; i < 5; i++) { CastBatch(); PlainBatch(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        CastBatch();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var castTimes = new List<double>();
        var plainTimes = new List<double>();
        for (int b = 0; b < Batches; b++)
        {
            castTimes.Add(BenchClock.Microseconds(CastBatch));
            plainTimes.Add(BenchClock.Microseconds(PlainBatch));
        }
        double castUs = BenchClock.Median(castTimes) / CastsPerBatch;
        double plainUs = BenchClock.Median(plainTimes) / CastsPerBatch;
        int graphics = GraphicRegistry.GetRaycastableGraphicsList(canvasObject.GetComponent<Canvas>()).Count;
        UiBenchEngine.Stop();

        Console.WriteLine($"ui-raycast: {graphics:N0} graphics under two nested rect masks each, median of {Batches} x {CastsPerBatch:N0} casts");
        Console.WriteLine($"  EventSystem.RaycastAll             {castUs,8:F2} us/cast  ({hits / (double)((Batches + 6) * CastsPerBatch):F2} hits/cast)");
        Console.WriteLine($"  plain loop over the same rects     {plainUs,8:F2} us/cast  ({plainHits / (double)((Batches + 5) * CastsPerBatch):F2} inside/cast, masks ignored)");
        Console.WriteLine($"  ratio                              {castUs / plainUs,8:F1} x");
        Console.WriteLine($"  allocated per cast                 {allocated / (double)CastsPerBatch,8:F1} bytes");
    }

    static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h, Type component)
    {
        var go = new GameObject(name, typeof(RectTransform), component);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }
}
