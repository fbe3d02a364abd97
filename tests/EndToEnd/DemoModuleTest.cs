using AppCore;
using AppCore.ResourceLoader;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using LuaHost;
using LuaHost.Loading;

namespace EndToEnd;

/// <summary>
/// A demo Lua module over content built from the demo sources, in this process: a temporary data and content
/// folder, a hand-driven clock, the content facade with the demo's panel canvas, and a Lua state that loads
/// the demo's modules from their sources.
/// </summary>
public abstract class DemoModuleTest : IDisposable
{
    protected const int Width = 414, Height = 896;
    protected readonly string m_root;
    protected readonly ManualClock m_clock = new();
    protected readonly CaptureSink m_log = new();

    protected DemoModuleTest(string folderPrefix)
    {
        m_root = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        Log.AddSink(m_log);
        Application.ResetForTests();
        Application.ConfigurePaths(persistent: Path.Combine(m_root, "data"), packaged: Path.Combine(m_root, "content"), temp: Path.Combine(m_root, "cache"));
        EngineRuntime.Reset(m_clock);
        Screen.SetMetrics(Width, Height, 96f);
        ((Facade)AppFacade.Instance).Release();
    }

    public virtual void Dispose()
    {
        PrefabLoadMgr.I.ForceClear();
        AssetsLoadMgr.I.ForceClear();
        ABLoadMgr.I.ForceClear();
        EngineRuntime.Reset();
        Screen.ResetForTests();
        AppFacade.Release();
        Application.ResetForTests();
        Log.RemoveSink(m_log);
        try { Directory.Delete(m_root, recursive: true); } catch (IOException) { }
    }

    protected void Frame()
    {
        m_clock.Advance(1f / 60f);
        FrameLoop.RunFrame(1f / 60f);
    }

    protected void FramesUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 600; i++)
        {
            Frame();
            if (condition()) return;
            Thread.Sleep(1);
        }
        Assert.Fail(what + " did not happen; the log was:\n" + Said());
    }

    /// <summary>The whole log so far, one message a line.</summary>
    protected string Said() => string.Join("\n", m_log.Entries.Select(e => e.Message));

    protected bool Said(string text) => m_log.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Builds the demo content, starts the content facade over it and loads the panel canvas by short name.</summary>
    protected (ResourceManager res, GameObject canvas) OpenPanelCanvas()
    {
        var built = ContentBuilder.ContentBuild.Run(Path.Combine(Repository.Root, "demo"), Path.Combine(m_root, "content"));
        Assert.False(built.Failed, string.Join("\n", built.Report?.Errors ?? []));
        _ = new GameObject(Facade.GameManagerObjectName);
        var res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        bool ready = false;
        res.Initialize("StreamingAssets", () => ready = true);
        Assert.True(ready);
        GameObject? canvas = null;
        PrefabLoadMgr.I.LoadAsync(ResMap.GetResPath("PanelCanvas", ResMap.ResType.prefab), (_, go) => canvas = go, null);
        FramesUntil(() => canvas != null, "the panel canvas");
        return (res, canvas!);
    }

    /// <summary>A Lua state with the client's bindings that requires the demo's modules from their sources.</summary>
    protected static LuaState DemoLua()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(ScrollPool).Module.ModuleHandle);
        return new LuaState(new LuaStateOptions
        {
            OpenNativeModules = false,
            ScriptSource = new FolderScriptSource(Path.Combine(Repository.Root, "demo", "scripts", "LuaScripts", "?.lua")),
        });
    }
}
