using Engine.Logging;

namespace AppCore;

/// <summary>
/// What the socket layer asks of parts of the client that live elsewhere: whether the content
/// update has started in this run, the game restart, and the gate-connect failure record. Those
/// parts set these when they come up; until then the socket layer gets by without them.
/// Read from socket threads, so each is one reference swapped whole.
/// </summary>
public static class NetworkHooks
{
    static volatile Func<bool> s_isUpdatePatch = static () => false;
    static volatile Action s_restartGame = ScriptApi.ReloadGameManager.reload;
    static volatile Action s_gateConnectFailed = static () => { };

    /// <summary>True once the content update started in this run; the socket then queues no disconnect events.</summary>
    public static Func<bool> IsUpdatePatch
    {
        get => s_isUpdatePatch;
        set => s_isUpdatePatch = value ?? (static () => false);
    }

    /// <summary>Restarts the whole game: the answer to a failed connect start or write.</summary>
    public static Action RestartGame
    {
        get => s_restartGame;
        set => s_restartGame = value ?? (static () => { });
    }

    /// <summary>Makes the gate-connect failure record.</summary>
    public static Action GateConnectFailed
    {
        get => s_gateConnectFailed;
        set => s_gateConnectFailed = value ?? (static () => { });
    }

    internal static bool UpdatePatchStarted()
    {
        try { return s_isUpdatePatch(); }
        catch (Exception ex) { Log.Exception(ex, "socket: update-patch check"); return false; }
    }

    internal static void Restart()
    {
        try { s_restartGame(); }
        catch (Exception ex) { Log.Exception(ex, "socket: game restart"); }
    }

    internal static void RecordGateConnectFailed()
    {
        try { s_gateConnectFailed(); }
        catch (Exception ex) { Log.Exception(ex, "socket: gate-connect failure record"); }
    }
}
