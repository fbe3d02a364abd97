using System.Numerics;
using Engine.Core;
using Engine.UI;
using LuaHost;
using LuaHost.References;

namespace Bench;

/// <summary>
/// The pooled list over 10,000 items (a 1000-high viewport of 100-high cards: 11 cards), with its card callback in
/// Lua. Two cases: a fling frame (the content moves by 8 rows and the scroll handler re-binds the cards it passes)
/// and SetListAtIndex(9000) from the top with the handler run once after it (it re-binds every index on the way,
/// one step at a time). For each: the handler's time, the Lua calls it made, and the bytes it allocated on the
/// .NET heap (the Lua side allocates in its own heap). Baseline: the same number of calls of the same Lua
/// function with the same arguments, straight from C#, so the ratio is what the pool adds to the Lua cost.
/// </summary>
public static class ScrollPoolBench
{
    const int Items = 10_000;
    const int RowsPerFlingFrame = 8;
    const float CardHeight = 100f;

    public static void Run()
    {
        UiBenchEngine.Start();
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ScrollPool).Module.ModuleHandle);
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.DoString("calls = 0 function onCard(i, go) calls = calls + 1 end", "=bench");
        var onCard = (LuaFunction)lua.GetGlobal("onCard")!;

        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var view = Rect("View", canvas.transform, 400, 1000, typeof(ScrollRect));
        var content = Rect("Content", view, 400, 0);
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0, 1);
        var card = Rect("Card", canvas.transform, 400, CardHeight, typeof(Image));
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.content = content;
        var pool = new GameObject("List").AddComponent<ScrollPoolVertical>()!;
        pool.scrollRect = view.gameObject;
        pool.scrollList = content.gameObject;
        pool.prefab = card.gameObject;
        pool.SetUpdateCallBack(onCard);
        pool.ReInit();
        pool.InitPool(Items);

        // Fling frames: down the list and back, 8 rows a frame, after a warm-up pass.
        float maxY = content.rect.height - view.rect.height;
        int frames = (int)(maxY / (RowsPerFlingFrame * CardHeight));
        double flingUs = 0; long flingBytes = 0, flingCalls = 0; int measured = 0;
        for (int pass = 0; pass < 3; pass++)
        {
            for (int dir = 0; dir < 2; dir++)
            {
                for (int f = 1; f <= frames; f++)
                {
                    float y = (dir == 0 ? f : frames - f) * RowsPerFlingFrame * CardHeight;
                    content.anchoredPosition = new Vector2(0, y);
                    long calls0 = Calls(lua);
                    long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                    double us = BenchClock.Microseconds(() => scroll.onValueChanged.Invoke(Vector2.Zero));
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                    if (pass == 0) continue;
                    flingUs += us; flingBytes += bytes; flingCalls += Calls(lua) - calls0; measured++;
                }
            }
        }
        double callsPerFrame = (double)flingCalls / measured;
        double flingBaseUs = RawCalls(onCard, card.gameObject, (int)Math.Round(callsPerFrame), 2_000);

        // The jump: from the top to index 9000, the handler run once after it.
        var jumpUs = new List<double>(); long jumpBytes = 0, jumpCalls = 0;
        for (int rep = 0; rep < 6; rep++)
        {
            pool.SetListAtIndex(1);
            scroll.onValueChanged.Invoke(Vector2.Zero);
            long calls0 = Calls(lua);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            double us = BenchClock.Microseconds(() =>
            {
                pool.SetListAtIndex(9000);
                scroll.onValueChanged.Invoke(Vector2.Zero);
            });
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            if (rep == 0) continue;
            jumpUs.Add(us); jumpBytes = bytes; jumpCalls = Calls(lua) - calls0;
        }
        double jumpBaseUs = RawCalls(onCard, card.gameObject, (int)jumpCalls, 5);
        double jump = BenchClock.Median(jumpUs);

        Console.WriteLine($"scrollpool: {Items} items, {pool.GetMaxPoolSize()} cards, {content.transform.childCount} card objects");
        Console.WriteLine($"  fling frame ({RowsPerFlingFrame} rows): {flingUs / measured:F2} us, {callsPerFrame:F1} Lua calls, {(double)flingBytes / measured:F1} bytes allocated (.NET)");
        Console.WriteLine($"    baseline, the same Lua calls from C#: {flingBaseUs:F2} us; ratio {flingUs / measured / flingBaseUs:F2}");
        Console.WriteLine($"  SetListAtIndex(9000): {jump:F0} us, {jumpCalls} Lua calls, {jumpBytes} bytes allocated (.NET)");
        Console.WriteLine($"    baseline, the same Lua calls from C#: {jumpBaseUs:F0} us; ratio {jump / jumpBaseUs:F2}");

        onCard.Dispose();
        UiBenchEngine.Stop();
    }

    static long Calls(LuaState lua) => Convert.ToInt64(lua.GetGlobal("calls"));

    // Median microseconds of `count` calls of the card callback with (index, card), over `reps` runs.
    static double RawCalls(LuaFunction f, GameObject card, int count, int reps)
    {
        var runs = new List<double>(reps);
        for (int r = 0; r < reps + 1; r++)
        {
            double us = BenchClock.Microseconds(() =>
            {
                for (int i = 1; i <= count; i++) f.Call(i, card);
            });
            if (r > 0) runs.Add(us);
        }
        return BenchClock.Median(runs);
    }

    static RectTransform Rect(string name, Transform parent, float w, float h, params Type[] extra)
    {
        var types = new Type[extra.Length + 1];
        types[0] = typeof(RectTransform);
        extra.CopyTo(types, 1);
        var rt = (RectTransform)new GameObject(name, types).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }
}
