using System.Collections;
using Engine.Routines;
using ScriptApi;

namespace AppCore;

public partial class GameManager
{
    /// <summary>How long a gate connect may take before it is recorded as timed out.</summary>
    public const float GateConnectWatchSeconds = 6f;
    public const string GateConnectWatchName = nameof(ConnectTimeoutLog);

    /// <summary>Starts the gate-connect watch; starting it twice runs two timers.</summary>
    public void CheckGameServerConnect() => StartCoroutine(GateConnectWatchName);

    /// <summary>Stops every running gate-connect watch.</summary>
    public void StopConnectTimeoutLog() => StopCoroutine(GateConnectWatchName);

    /// <summary>The watch: a gate that is not reached within six seconds is recorded, not shown; the scripts decide what the player sees.</summary>
    public IEnumerator ConnectTimeoutLog()
    {
        yield return new WaitForSeconds(GateConnectWatchSeconds);
        LogRecord.GateConnectFailed();
    }
}
