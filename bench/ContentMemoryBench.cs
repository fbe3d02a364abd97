using System.Diagnostics;
using System.Reflection;
using AppCore.ResourceLoader;
using Engine.App;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using LuaHost;
using LuaHost.References;

namespace Bench;

/// <summary>
/// A screen of 50 templates (10 bundles over a shared one) asked for by short name through the content facade
/// and closed again, 100 times. Most are asked for asynchronously, the last 10 synchronously, and 5 of those
/// both ways at once (the synchronous request then meets the asynchronous load in flight). Managed memory and live engine objects after the 100th close against after the
/// first: anything that grows per open and close is a leak. Then the unload delay is run out, after which only
/// the name maps' bundle may stay loaded. Once from native code and once from a script, where every request
/// carries a new Lua function and every instance reaches the script (Lua memory and the objects the script
/// can see are compared too).
/// </summary>
static class ContentMemoryBench
{
    const int Templates = 50, Bundles = 10, Cycles = 100, SyncTemplates = 10, BothWays = 5;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    const float Delta = 1f / 60f;

    public static void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "content-memory-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            Measure(Path.Combine(root, "native"), scripted: false);
            Measure(Path.Combine(root, "scripted"), scripted: true);
        }
        finally
        {
            EngineRuntime.Reset();
            Application.ResetForTests();
           
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    static void Measure(string folder, bool scripted)
    {
        var kit = new ContentBenchKit();
        var names = new List<string>();
        kit.Empty("ui/common");
        for (int b = 0; b < Bundles; b++) kit.DependsOn("ui/screen" + b, "ui/common");
        for (int t = 0; t < Templates; t++)
        {
            string name = "Widget" + t;
            kit.Template("ui/screen" + t % Bundles, name, children: 6);
            names.Add(name);
        }
        var res = ContentBench.StartWorld(folder, kit, out _);
        if (res == null) return;
        using var lua = scripted ? ScriptedScreen(res, names) : null;

        Console.WriteLine($"content-memory: a screen of {Templates} templates in {Bundles} bundles (each on \"ui/common\") opened and closed {Cycles} times "
            + (scripted ? "by a script (a new Lua function per request, the instances kept in a Lua table until the close)" : "from native code"));
        Figures first = default, half = default;
        var times = new List<double>();
        for (int cycle = 1; cycle <= Cycles; cycle++)
        {
            long start = Stopwatch.GetTimestamp();
            if (!OpenAndClose(res, names, lua)) { Console.WriteLine($"  cycle {cycle}: the screen did not fill within {Patience.TotalSeconds} s"); return; }
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if (cycle == 1)
            {
                first = Settled(lua);
                Console.WriteLine("  after 1:   " + Tables());
            }
            // Caches that grow to a working size (the script host's tables follow Lua's lazy collection) grow in
            // the first half too; a leak grows in the second half as much as in the first.
            if (cycle == Cycles / 2) half = Settled(lua);
        }
        var last = Settled(lua);
        Console.WriteLine($"  after {Cycles}: " + Tables());
        Console.WriteLine($"  median {BenchClock.Median(times),7:F2} ms per open and close (frames until every instance arrived, then one frame for the close)");
        int h = Cycles / 2;
        Console.WriteLine($"  managed memory after 1 {first.Memory / 1024.0 / 1024.0,8:F2} MB   after {Cycles} {last.Memory / 1024.0 / 1024.0,8:F2} MB   ratio {Ratio(last.Memory, first.Memory)}"
            + $"   (after {h} {half.Memory / 1024.0 / 1024.0:F2} MB, ratio {Cycles} / {h} {Ratio(last.Memory, half.Memory)})");
        Console.WriteLine($"  live engine objects after 1 {first.Objects,6}   after {Cycles} {last.Objects,6}   ratio {Ratio(last.Objects, first.Objects)}"
            + $"   (ratio {Cycles} / {h} {Ratio(last.Objects, half.Objects)})");
        if (lua != null)
        {
            Console.WriteLine($"  Lua memory after 1 {first.LuaKb,8:F0} KB   after {Cycles} {last.LuaKb,8:F0} KB   ratio {Ratio(last.LuaKb, first.LuaKb)}"
                + $"   (after {h} {half.LuaKb:F0} KB, ratio {Cycles} / {h} {Ratio(last.LuaKb, half.LuaKb)})");
            Console.WriteLine($"  objects the script can reach after 1 {first.ScriptObjects,5}   after {Cycles} {last.ScriptObjects,5}   ratio {Ratio(last.ScriptObjects, first.ScriptObjects)}");
        }

        // Past the unload delay every template asset and its bundles go; the name maps stay (nothing gives them back).
        int frames = Const.UNLOAD_DELAY_TICK_BASE + 2 * Templates + 10;
        for (int i = 0; i < frames; i++) FrameLoop.RunFrame(Delta);
        Console.WriteLine($"  after {frames} idle frames: " + Tables());
    }

    static string Ratio(double after, double before) => (after / Math.Max(1, before)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The screen as a script writes it: the facade and the names as globals, open and close as Lua functions.</summary>
    static LuaState ScriptedScreen(AppCore.ResourceManager res, List<string> names)
    {
        var lua = new LuaState();
        lua.SetGlobal("res", res);
        lua.DoString("names = {}", "=screen");
        var table = (LuaTable)lua.GetGlobal("names")!;
        for (int i = 0; i < names.Count; i++) table[i + 1] = names[i];
        table.Dispose();
        lua.DoString($@"
            screen = {{ items = {{}}, shown = 0 }}
            function open(parent)
                screen.items, screen.shown = {{}}, 0
                for i = 1, #names - {SyncTemplates} + {BothWays} do
                    res:LoadPrefabAsync(names[i], function(go) screen.shown = screen.shown + 1 screen.items[#screen.items + 1] = go end, parent)
                end
                for i = #names - {SyncTemplates} + 1, #names do
                    screen.items[#screen.items + 1] = res:LoadPrefabSync(names[i], parent)
                end
            end
            function close() screen.items = {{}} end", "=screen");
        return lua;
    }

    /// <summary>Opens the screen (every template under its root), waits for all of it, closes it; false when it never filled.</summary>
    static bool OpenAndClose(AppCore.ResourceManager res, List<string> names, LuaState? lua)
    {
        var screen = new GameObject("Screen");
        int expected = names.Count + BothWays;
        if (lua != null) lua.Invoke("open", screen.transform);
        else
        {
            for (int i = 0; i < names.Count - SyncTemplates + BothWays; i++) res.LoadPrefabAsync(names[i], null, screen.transform);
            for (int i = names.Count - SyncTemplates; i < names.Count; i++) res.LoadPrefabSync(names[i], screen.transform);
        }
        long start = Stopwatch.GetTimestamp();
        while (screen.transform.childCount < expected && Stopwatch.GetElapsedTime(start) < Patience)
        {
            int before = screen.transform.childCount;
            FrameLoop.RunFrame(Delta);
            // The files load on worker threads: let them run rather than spinning through frames.
            if (screen.transform.childCount == before) Thread.Sleep(1);
        }
        bool filled = screen.transform.childCount == expected;
        lua?.Invoke("close");
        EngineObject.Destroy(screen);
        FrameLoop.RunFrame(Delta);
        return filled;
    }

    record struct Figures(long Memory, int Objects, double LuaKb, int ScriptObjects);

    static Figures Settled(LuaState? lua)
    {
        double luaKb = 0;
        for (int i = 0; i < 2; i++)
        {
            // Lua's collection frees userdata (and so the objects' slots); the finalisers then hand function references back.
            if (lua != null) luaKb = Convert.ToDouble(lua.DoString("collectgarbage('collect') collectgarbage('collect') return collectgarbage('count')", "=gc")[0],
                System.Globalization.CultureInfo.InvariantCulture);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        return new Figures(GC.GetTotalMemory(forceFullCollection: true), EngineObject.FindObjectsOfType<EngineObject>(includeInactive: true).Length,
            luaKb, lua?.ObjectCount ?? 0);
    }

    static string Tables() =>
        $"bundles loaded {AssetBundle.GetAllLoadedAssetBundles().Length,3}   bundle records {Loaded(ABLoadMgr.I, "_loadedABList"),3}"
        + $"   asset records {Loaded(AssetsLoadMgr.I, "_loadedList"),3} (queued to unload {Loaded(AssetsLoadMgr.I, "_unloadList"),3})"
        + $"   template records {Loaded(PrefabLoadMgr.I, "_loadedList"),3}   registered instances {Loaded(PrefabLoadMgr.I, "_goInstanceIDList"),3}";

    // The loaders' tables are private; their sizes are read by reflection ("-" where a table is not found).
    static string Loaded(object manager, string field) =>
        manager.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(manager) is System.Collections.ICollection table
            ? table.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
}
