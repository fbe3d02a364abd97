using Engine.Core;
using Engine.Logging;
using LuaHost;
using LuaHost.References;

namespace AppCore;

/// <summary>
/// Owner of the one Lua state the game scripts run on. Added with the managers, it creates the
/// state with the native modules and the bindings but runs no script; <see cref="InitStart"/>
/// then sets the search paths and bundles, runs "Main.lua" and attaches the per-frame driver.
/// </summary>
public partial class LuaManager : Manager
{
    public LuaState? lua;
    public LuaLoader? loader;
    public LuaBeatDriver? loop;

    protected override void Awake()
    {
        loader = new LuaLoader();
        try
        {
            // The state opens pb, lpeg, pack, zlib, bit and socket.core in that order, keeps
            // socket.core in package.preload, then opens cjson and cjson.safe, and binds every
            // registered native class. No game script runs here.
            lua = new LuaState(new LuaStateOptions { ScriptSource = loader });
        }
        catch (Exception ex) when (ex is LuaException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error("LuaManager: the Lua state cannot be created: " + ex.Message);
            return;
        }
        LuaConst.openLuaSocket = true;
        MainLuaLinks.Created(lua);
    }

    /// <summary>
    /// Search paths, Lua bundles, "Main.lua" with its global Main, and the per-frame driver. A
    /// failure is logged and passed on.
    /// </summary>
    public void InitStart()
    {
        if (lua == null || loader == null)
        {
            Log.Error("LuaManager.InitStart: there is no Lua state");
            throw new LuaException("LuaManager.InitStart: there is no Lua state");
        }
        try
        {
            InitLuaPath();
            InitLuaBundle();
            StartMain();
            StartLooper();
        }
        catch (Exception ex)
        {
            Log.Error("LuaManager.InitStart failed: " + ex.Message);
            throw;
        }
    }

    void InitLuaPath()
    {
        string data = Engine.App.Application.dataPath;
        loader!.AddSearchPath(Engine.App.Application.persistentDataPath);
        loader.AddSearchPath(data + "/LuaScripts");
        loader.AddSearchPath(data + "/LuaScripts/game/orignal");
        loader.AddSearchPath(Util.DataPath + (Util.is64Bit() ? "lua64" : "lua"));
    }

    void StartMain()
    {
        DoFile("Main.lua");
        if (lua!.GetGlobal("Main") is not LuaFunction main)
            throw new LuaException("Main.lua defines no global function Main");
        using (main) main.Call();
    }

    void StartLooper()
    {
        // A second start keeps the one driver, so the beats never fire twice a frame.
        if (!EngineObject.IsAlive(loop)) loop = gameObject.AddComponent<LuaBeatDriver>();
        if (loop != null) loop.luaState = lua;
    }

    /// <summary>Whether the per-frame script driver exists.</summary>
    public bool IsLoopExist() => EngineObject.IsAlive(loop);

    // ---- calls into the scripts --------------------------------------------------------------

    /// <summary>
    /// Calls the global function at the dotted name with the arguments and returns all its
    /// results; null when there is no such function. A script error surfaces as a <see cref="LuaScriptException"/>.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        if (lua == null)
        {
            Log.Error("LuaManager.CallFunction " + funcName + ": there is no Lua state");
            return null;
        }
        return lua.Invoke(funcName, args ?? Array.Empty<object?>());
    }

    /// <summary>require(name) as a table; null when there is no state or the module is no table.</summary>
    public LuaTable? RequireFile(string name)
    {
        if (lua == null)
        {
            Log.Error("LuaStage is null");
            return null;
        }
        return lua.Require(name);
    }

    /// <summary>Runs a script file found the way require finds modules ("Main.lua", "game/setup").</summary>
    public void DoFile(string filename)
    {
        if (lua == null || loader == null)
        {
            Log.Error("LuaManager.DoFile " + filename + ": there is no Lua state");
            return;
        }
        byte[] bytes = loader.ReadFile(filename) ?? throw new LuaScriptException("cannot open " + filename, "");
        string chunk = filename.EndsWith(".lua", StringComparison.Ordinal) ? filename : filename + ".lua";
        lua.DoBuffer(bytes, "@" + chunk);
    }

    /// <summary>A full garbage collection of the Lua state.</summary>
    public void LuaGC()
    {
        if (lua is not { IsAlive: true }) return;
        try { lua.DoString("collectgarbage('collect')", "=LuaGC"); }
        catch (LuaException ex) { Log.Error("LuaManager.LuaGC failed: " + ex.Message); }
    }

    /// <summary>The path under which a bundle inside the Android package is opened directly.</summary>
    public string GetBundlePathForLoadFromFile(string relativePath)
        => Path.Combine(Engine.App.Application.dataPath + "!assets/", relativePath);

    // ---- closing -------------------------------------------------------------------------------

    /// <summary>
    /// Removes the driver and closes the state: every Lua reference still held dies with it. A
    /// script cannot close the state it is running in; that is refused and logged.
    /// </summary>
    public void Close()
    {
        if (lua != null)
        {
            try
            {
                lua.Dispose();
            }
            catch (LuaException ex)
            {
                Log.Error("LuaManager.Close: " + ex.Message);
                return;
            }
        }
        if (loop != null)
        {
            loop.luaState = null;
            Destroy(loop);
        }
        loop = null;
        lua = null;
        loader = null;
        MainLuaLinks.Closed();
    }
}
