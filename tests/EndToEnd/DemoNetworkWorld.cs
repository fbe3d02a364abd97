using System.Diagnostics;
using AppCore;
using DevServices.Game;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Time;
using Engine.UI;

namespace EndToEnd;

/// <summary>The demo content built once for the demo network tests.</summary>
public sealed class DemoContent : IDisposable
{
    public DemoContent()
    {
        Root = Directory.CreateTempSubdirectory("demo-net-content-").FullName;
        Folder = Path.Combine(Root, "content");
        var built = ContentBuilder.ContentBuild.Run(Path.Combine(Repository.Root, "demo"), Folder);
        if (built.Failed) throw new InvalidOperationException("the demo content did not build");
    }

    public string Root { get; }

    /// <summary>The packaged content folder: scenes, bundles, proto/demo.pb.</summary>
    public string Folder { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// The whole client in this process, headless, as the player composes it: the demo's built
/// content and scenes, the launch scene and its stages, the game manager, the real LuaJIT state
/// and the demo's scripts (from files), against DevServices' game server started here on a free
/// port. Frames run on a manual clock; the socket threads run for real. Everything process-wide
/// is put back afterwards.
/// </summary>
public sealed class DemoNetworkWorld : IDisposable
{
    readonly ManualClock _clock = new();
    readonly List<string> _serverLines = new();
    readonly string _root;

    public DemoNetworkWorld(DemoContent content, bool startServer = true)
    {
        _root = Directory.CreateTempSubdirectory("demo-net-").FullName;
        Log.AddSink(Logged);
        ResetStatics();
        Application.ResetForTests();
        Application.ConfigurePaths(persistent: Path.Combine(_root, "data"), packaged: content.Folder, temp: Path.Combine(_root, "cache"));
        Application.OverrideSystemLanguage(SystemLanguage.English);
        Prefs.ResetForTests();
        EngineRuntime.Reset(_clock);
        Screen.SetMetrics(828, 1792, Screen.dpi);
        SceneManager.sceneSource = new FolderSceneSource(Path.Combine(content.Folder, "scenes"));
        foreach (var type in typeof(AppConst).Assembly.GetTypes())
            if (!type.IsAbstract && !type.ContainsGenericParameters && typeof(Component).IsAssignableFrom(type)) ComponentTypes.Register(type);

        // The scripts come from the source tree, read as files from the first folder searched.
        LuaLoader.bundleModeOverride = false;
        DemoCopy.CopyTree(Path.Combine(Repository.Root, "demo", "scripts", "LuaScripts"), Application.persistentDataPath);

        if (startServer) Server = StartServer();
    }

    public CaptureSink Logged { get; } = new();

    public GameServer? Server { get; private set; }

    public string ServerLog { get { lock (_serverLines) return string.Join("\n", _serverLines); } }

    public GameServer StartServer() => GameServer.Start(new GameServerOptions
    {
        Port = 0,
        NoticeInterval = TimeSpan.Zero,
        Log = line => { lock (_serverLines) _serverLines.Add(line); },
    });

    /// <summary>
    /// Stops the game server and waits for it here: the engine and the Lua state belong to this
    /// thread, so a test must not carry on in an await's continuation elsewhere.
    /// </summary>
    public void StopServer()
    {
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server = null;
    }

    /// <summary>Where the scripts connect: the game server of this world unless told otherwise.</summary>
    public void UseGameServer(string host, int port)
    {
        AppConst.SocketAddress = host;
        AppConst.SocketPort = port;
    }

    /// <summary>Loads the launch scene; the start-up takes it from there to the scripts' init.start.</summary>
    public void Launch()
    {
        if (Server != null && AppConst.SocketPort == 0) UseGameServer("127.0.0.1", Server.Port);
        SceneManager.LoadScene("launch");
    }

    public void Frame(float dt = 1f / 60f)
    {
        _clock.Advance(dt);
        FrameLoop.RunFrame(dt);
    }

    /// <summary>Runs frames (with a little real time for the socket threads) until the condition holds.</summary>
    public void FramesUntil(Func<bool> done, string what, int timeoutMs = 15_000, float dt = 1f / 60f)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what + "\nlog:\n" + LogText + "\nserver:\n" + ServerLog);
            Frame(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for this much game time.</summary>
    public void Seconds(float seconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < seconds; t += dt)
        {
            Frame(dt);
            Thread.Sleep(1);
        }
    }

    public string LogText => string.Join("\n", Logged.Entries.Select(e => e.Level + " " + e.Message));

    public IEnumerable<string> Lines(LogLevel level) => Logged.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public LuaManager? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { lua: not null } m && EngineObject.IsAlive(m) ? m : null;

    /// <summary>The first result of a chunk run in the game's Lua state.</summary>
    public object? Eval(string chunk)
    {
        var lua = Lua ?? throw new Xunit.Sdk.XunitException("there is no Lua state\n" + LogText);
        var results = lua.lua!.DoString(chunk, "=test");
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>A field of the demo's game session (demo.DemoNet).</summary>
    public object? Session(string field) => Lua == null ? null : Eval("return require('demo.DemoNet')." + field);

    public string? SessionState => Session("state") as string;

    /// <summary>Starts of the demo's game session so far (one per Lua state).</summary>
    public int SessionStarts => Lines(LogLevel.Info).Count(l => l.StartsWith("lua: demo: protocol schema from ", StringComparison.Ordinal));

    /// <summary>The object at a full path (root first); null when any part is missing.</summary>
    public static GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = GameObject.Find("/" + (slash < 0 ? path : path[..slash]));
        if (root == null || slash < 0) return root;
        var child = root.transform.Find(path[(slash + 1)..]);
        return child?.gameObject;
    }

    public static Text? TextAt(string path) => Find(path)?.GetComponent<Text>();

    public void Dispose()
    {
        foreach (var lua in EngineObject.FindObjectsOfType<LuaManager>(includeInactive: true)) lua.Close();
        NetworkManager.SocketClient.Close();
        EngineRuntime.Reset();
        StopServer();
        ResetStatics();
        Prefs.ResetForTests();
        Application.ResetForTests();
        SceneManager.sceneSource = null;
        Log.RemoveSink(Logged);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    static void ResetStatics()
    {
        foreach (var name in new[] { NotiConst.DISPATCH_MESSAGE, NotiConst.START_UP }) Controller.Instance.RemoveCommand(name);
        AppFacade.Release();
        SocketCommand.dispatch_ = null;
        SocketClient.isRestart = false;
        NetworkManager.mEvents.Clear();
        ScriptApi.ReloadGameManager.s_bIsReloading = false;
        ScriptApi.ApplicationFocusNotify.inited = false;
        Engine.Time.Time.timeScale = 1f;
        LuaLoader.bundleModeOverride = null;
        GameManager.initialize = false;
        GameManager.isUpdatePatch = false;
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
    }
}
