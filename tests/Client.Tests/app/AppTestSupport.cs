using AppCore;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Platform;
using Engine.Time;

// The engine world, the facade and the Lua host are process-wide: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Client.Tests.App;

/// <summary>
/// A fresh engine world with a manual clock, a captured log, a facade with no managers and the
/// application folders in a temporary folder of the test's own; everything is undone afterwards.
/// </summary>
public abstract class AppWorldTest : IDisposable
{
    protected readonly CaptureSink Logged = new();
    protected readonly ManualClock Clock = new();
    protected readonly string Root;

    protected AppWorldTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "app-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Log.AddSink(Logged);
        Application.ResetForTests();
        Application.ConfigurePaths(persistent: PersistentPath, packaged: PackagedPath, temp: Path.Combine(Root, "cache"));
        Directory.CreateDirectory(PackagedPath);
        // The start-up reads the bundle manifest and the name maps before the scripts run.
        Client.Tests.Content.ContentKit.WriteMinimal(PackagedPath);
        EngineRuntime.Reset(Clock);
        ResetStatics();
    }

    protected string PersistentPath => Path.Combine(Root, "persistent");

    /// <summary>The device services on a scriptable device activity whose packaged files the test fills.</summary>
    protected FakeDeviceActivity UseFakeDevice()
    {
        var device = new FakeDeviceActivity();
        DevicePlatform.Activity = device;
        ScriptApi.SdkLoader.initInstance();
        return device;
    }
    protected string PackagedPath => Path.Combine(Root, "packaged");

    public virtual void Dispose()
    {
        foreach (var lua in EngineObject.FindObjectsOfType<LuaManager>(includeInactive: true)) lua.Close();
        EngineRuntime.Reset();
        ResetStatics();
        Application.ResetForTests();
        Log.RemoveSink(Logged);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    static void ResetStatics()
    {
        foreach (var name in new[] { NotiConst.DISPATCH_MESSAGE, NotiConst.START_UP }) Controller.Instance.RemoveCommand(name);
        AppFacade.Release();
        ((Facade)AppFacade.Instance).Release();
        SocketCommand.dispatch_ = null;
        LuaLoader.bundleModeOverride = false;
        LuaBundles.Open = null!;
        Util.s_pointerSizeOverride = null;
        Util.unitInfo = null;
        Util.mainCameraSkyBox = null;
        DevicePlatform.Reset();
        ScriptApi.SdkLoader.instance = null;
        ScriptApi.SdkAndroidBase.MainLua = null;
        SceneServices.Raycast = null;
        SceneServices.TopUIObject = null;
        SceneServices.SetRendererSprite = null;
        SceneServices.SetSkyBoxMaterial = null;
        SceneServices.LoadBuiltInResource = null;
        GameManager.initialize = false;
        GameManagerSimple.ResetSimpleTestMode();
        Client.Tests.Content.ContentStatics.Reset();
    }

    /// <summary>Advances the manual clock and runs one frame of that length.</summary>
    protected void Frame(float dt = 0.02f)
    {
        Clock.Advance(dt);
        FrameLoop.RunFrame(dt);
    }

    protected bool LoggedInfo(string text) => Logged.Entries.Any(e => e.Level == LogLevel.Info && e.Message == text);
    protected bool LoggedWarning(string fragment) => Logged.Contains(fragment, LogLevel.Warning);
    protected bool LoggedError(string fragment) => Logged.Contains(fragment, LogLevel.Error);

    /// <summary>Writes a file under the test's folder and returns its full path.</summary>
    protected string Write(string relative, string text)
    {
        string full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Copies the demo's LuaScripts folder to the persistent data folder, the first folder file mode searches.</summary>
    protected void InstallDemoScripts() => CopyTree(Path.Combine(DemoScripts.Folder, "LuaScripts"), PersistentPath);

    /// <summary>The line the demo's Main logs each time it runs, and the one of init.start.</summary>
    protected const string MainRan = "lua: Main.lua: demo scripts loaded";
    protected const string InitStarted = "lua: init.start: the demo panel and the game session";

    protected int InfoCount(string text) => Logged.Entries.Count(e => e.Level == LogLevel.Info && e.Message == text);

    static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>A "GameManager" object with a Lua manager on it, created as the start-up does.</summary>
    protected LuaManager NewLuaManager()
    {
        if (GameObject.Find(Facade.GameManagerObjectName) == null) _ = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        return AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
    }
}

/// <summary>The demo's Lua scripts in the source tree.</summary>
public static class DemoScripts
{
    public static string Folder { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameRuntime.slnx"))) return Path.Combine(dir.FullName, "demo", "scripts");
        }
        throw new InvalidOperationException("the source tree (GameRuntime.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>A Lua bundle in memory: text assets by name, and whether it was unloaded.</summary>
public sealed class FakeBundle : ILuaBundle
{
    public FakeBundle(string name, params (string asset, string text)[] assets)
    {
        Name = name;
        foreach (var (asset, text) in assets) Assets[asset] = text;
    }

    public string Name { get; }
    public Dictionary<string, string> Assets { get; } = new();
    public List<string> Reads { get; } = new();
    public bool Unloaded { get; private set; }

    public byte[]? TryReadText(string assetName)
    {
        Reads.Add(assetName);
        return Assets.TryGetValue(assetName, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
    }

    public void Unload(bool unloadAllLoadedObjects) => Unloaded = true;
}
