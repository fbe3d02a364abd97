using System.Text.Json.Nodes;
using AppCore;
using Client.Tests.Launch;
using Engine.Core;
using ScriptApi;

namespace Client.Tests.Telemetry;

/// <summary>
/// A launch world with an event log on its own object, fixed clocks (UTC 2023-11-14 22:13:20.123,
/// local time the same instant), and the gate state empty; all of it put back afterwards.
/// </summary>
public abstract class TelemetryWorldTest : LaunchWorldTest
{
    public static readonly DateTime FixedUtc = DateTime.UnixEpoch.AddMilliseconds(1_700_000_000_123);
    public static readonly DateTime FixedLocal = new(2024, 5, 6, 7, 8, 9, 500, DateTimeKind.Local);

    protected readonly LogManager EventLog;

    protected TelemetryWorldTest()
    {
        ResetTelemetry();
        TelemetryClock.UtcNow = () => FixedUtc;
        TelemetryClock.Now = () => FixedLocal;
        EventLog = new GameObject("LogManager").AddComponent<LogManager>()!;
    }

    public override void Dispose()
    {
        base.Dispose();
        ResetTelemetry();
    }

    static void ResetTelemetry()
    {
        LogManager.Instance = null;
        TelemetryClock.Reset();
        TelemetrySettings.Reset();
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        SocketClient.gateIP = "";
        SocketClient.preRequestTime = DateTime.MinValue;
        SocketClient.afterRequestTime = DateTime.MinValue;
    }

    /// <summary>The codes of the envelopes built so far, in order.</summary>
    protected List<string> Envelopes => InfoLines.Where(l => l.StartsWith("LogManager: event ", StringComparison.Ordinal))
        .Select(l => l["LogManager: event ".Length..]).ToList();

    /// <summary>The envelope's event value, parsed.</summary>
    protected JsonObject EventValue => (JsonObject)JsonNode.Parse((string)EventLog.json["event_value"]!)!;
}
