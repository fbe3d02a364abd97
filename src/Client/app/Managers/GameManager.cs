using Engine.Logging;
using LuaHost;

namespace AppCore;

/// <summary>
/// The last manager the start-up adds, under the key "GameManager". The launch screen, the
/// content update and the dialogs come with the start-up work; what is here is the hand-over the
/// facade start-up needs: once the content facade is ready, start the Lua host and the scripts'
/// module "init", and close the Lua host again when "GameManager" goes away.
/// </summary>
public class GameManager : Manager
{
    /// <summary>Set once the content facade is ready.</summary>
    public static bool initialize;

    protected override void Awake()
    {
        var resources = ResManager;
        if (resources == null)
        {
            Log.Error("GameManager: there is no resource manager; the start-up stops here");
            return;
        }
        resources.Initialize("StreamingAssets", OnResourceReady);
    }

    void OnResourceReady()
    {
        Log.Info("GameManager Initialize OK!!!");
        OnInitialize();
        StartScripts(LuaManager, "init");
    }

    void OnInitialize()
    {
        initialize = true;
        SocketClient.isRestart = false;
    }

    /// <summary>Starts the Lua host, then calls start(module) of the module; a failure is logged and the start-up stops.</summary>
    internal static void StartScripts(LuaManager? lua, string module)
    {
        if (lua == null)
        {
            Log.Error("GameManager: there is no Lua manager; the scripts do not start");
            return;
        }
        try
        {
            lua.InitStart();
            using var table = lua.RequireFile(module);
            if (table == null) return;
            if (table.Get("start") is not LuaHost.References.LuaFunction start)
            {
                Log.Error("GameManager: the module " + module + " has no function start");
                return;
            }
            using (start) start.Call(table);
        }
        catch (LuaException ex)
        {
            Log.Error("GameManager: starting the scripts failed: " + ex.Message);
        }
    }

    /// <summary>Sends a message through the facade (for the scripts).</summary>
    public void SendMessageCommand(string message, object? body) => facade.SendMessageCommand(message, body);

    /// <summary>Swaps the scripts' language string bundles.</summary>
    public void LoadLanguageBundle(string language, int fileNum) => LuaManager?.LoadLanguageBundle(language, fileNum);

    protected override void OnDestroy()
    {
        NetManager?.Unload();
        LuaManager?.Close();
        Log.Info("~GameManager was destroyed");
    }
}
