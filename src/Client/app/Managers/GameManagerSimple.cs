using Engine.Core;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// The game manager of the test start (<see cref="MainSimple"/>): no launch screen, straight from
/// the content facade to the scripts' module "initsimple".
/// </summary>
public class GameManagerSimple : Manager
{
    static string? s_simpleTestMode;

    /// <summary>Whether "GameManager" carries a <see cref="MainSimple"/>; asked once per process.</summary>
    public static bool IsSimpleTestMode()
    {
        if (s_simpleTestMode == null)
        {
            var host = GameObject.Find(Facade.GameManagerObjectName);
            s_simpleTestMode = host != null && host.GetComponent<MainSimple>() != null ? "open" : "closed";
        }
        return s_simpleTestMode == "open";
    }

    /// <summary>Forgets the answer of <see cref="IsSimpleTestMode"/> (tests).</summary>
    internal static void ResetSimpleTestMode() => s_simpleTestMode = null;

    protected override void Awake()
    {
        Log.Info("GameManagerSimple awake !!!");
        ScriptApi.SdkLoader.initInstance();
        var resources = ResManager;
        if (resources == null)
        {
            Log.Error("GameManagerSimple: there is no resource manager; the start-up stops here");
            return;
        }
        resources.Initialize(null, OnResourceReady);
    }

    void OnResourceReady()
    {
        Log.Info("GameManager Initialize OK!!!");
        // A restart set the flag to drop socket events while the old world went away; the new one takes them again.
        SocketClient.isRestart = false;
        GameManager.StartScripts(LuaManager, "initsimple");
    }

    /// <summary>Sends a message through the facade (for the scripts).</summary>
    public void SendMessageCommand(string message, object? body) => facade.SendMessageCommand(message, body);
}
