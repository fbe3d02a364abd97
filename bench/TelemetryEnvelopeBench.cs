/*
 * Measures the event log's envelope building in two ways, speed and memory kept. Run points the
 * engine's paths at a temporary folder, stores the preferences and creates the LogManager, then
 * warms up and times Envelope and Baseline in alternating rounds. The medians are turned into
 * microseconds per envelope and printed with their ratio. The memory part comes after the timing,
 * on the same LogManager, and the engine is reset before the folder is deleted.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.App;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;
using Engine.Time;
using ScriptApi;

namespace Bench;

/// <summary>
/// One event-log envelope (device section, user section, a 10-key event) built by the event log,
/// against System.Text.Json serialising an equivalent record in one call. Then 100,000 envelopes
/// in a row: the managed memory after them is compared with before, which must show no growth.
/// </summary>
public static class TelemetryEnvelopeBench
{
    const int Rounds = 7;
    const int PerRound = 20_000;
    const int Long = 100_000;

    public static void Run()
    {
        // The Guid gives each run its own folder, so two runs at once do not share or delete each
        // other's data.
        string data = Path.Combine(Path.GetTempPath(), "telemetry-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.SetSinks();   // every envelope logs its name; the figures are what matters here
        Application.ConfigurePaths(persistent: data, packaged: data);
        EngineRuntime.Reset(new ManualClock());
        // These three values reappear in Baseline's records as user_id, server_id and language.
        // Change both sides together, or the two sides stop carrying the same texts.
        Prefs.SetString("uid", "10001");
        Prefs.SetString("user_sid", "7");
        Prefs.SetString("Language", "us");
        var eventLog = new GameObject("LogManager").AddComponent<LogManager>()!;

        // Warm-up for both sides, so that first-call compilation and the serialiser's type setup
        // stay out of the timed rounds.
        for (int i = 0; i < 2_000; i++) { Envelope(eventLog, i); Baseline(i); }
        var envelope = new List<double>();
        var baseline = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            envelope.Add(Time(() => { for (int i = 0; i < PerRound; i++) Envelope(eventLog, i); }));
            baseline.Add(Time(() => { for (int i = 0; i < PerRound; i++) Baseline(i); }));
        }
        // Milliseconds per round times 1000, divided by the calls in it: 50 ms for 20,000 calls is
        // 2.50 us each.
        double e = Median(envelope) * 1000 / PerRound, b = Median(baseline) * 1000 / PerRound;
        Console.WriteLine($"telemetry: one envelope {e:F2} us, JsonSerializer.Serialize of the same record {b:F2} us; ratio {e / b:F2}");

        // Taken after the timed rounds, so whatever was set up once during them is already counted
        // in this figure.
        long before = Settled();
        for (int i = 0; i < Long; i++) Envelope(eventLog, i);
        long after = Settled();
        // The three-part format always shows the direction of a change: 1234 prints +1,234, -56
        // prints -56 and no change prints 0.
        Console.WriteLine($"telemetry: managed memory after {Long:N0} envelopes {after - before:+#,0;-#,0;0} bytes ({before:N0} -> {after:N0}); the envelope holds {eventLog.json.ToJsonString().Length} characters");

        EngineRuntime.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static void Envelope(LogManager eventLog, int i)
    {
        var value = new JsonObject
        {
            ["url_protocal"] = "https", ["url_host"] = "cdn.example.com", ["url_path"] = "/xqn/patch/connectcheck.json",
            ["connect_ip"] = "10.0.0.5", ["resolve_time"] = -1, ["connect_time"] = -1, ["download_time"] = i,
            ["res_type"] = "update_filelist", ["new_version"] = "", ["record_version"] = "v0.2",
        };
        eventLog.SendLogEventToServerWithParamAndUserInfo(EventCode.CDNDownloadSuccess, value, "");
    }

    /// <summary>
    /// The serialiser writes property names as they stand, so these parameter names are the JSON
    /// keys; renaming one changes the baseline's text.
    /// </summary>
    sealed record EventInfo(string url_protocal, string url_host, string url_path, string connect_ip, int resolve_time,
        int connect_time, int download_time, string res_type, string new_version, string record_version);
    sealed record DeviceInfo(string adid, string idfv, string sm_id, string imei, string device_token, string mac_address,
        string device_model, string device_name, string os_version, string language, string network_type, string app_version,
        string ip, string oaid);
    sealed record UserInfo(string bundle_id, string sub_package, string server_id, string user_id, string session_id,
        string user_name, string account, string platform);
    sealed record EventValue(DeviceInfo device_info, UserInfo user_info, EventInfo event_info);
    sealed record EnvelopeRecord(string event_code, string event_type, string event_name, string game_cd, string create_ts, EventValue event_value);

    /// <summary>
    /// Built once and shared by the Baseline calls, while the other records are created anew in
    /// each call.
    /// </summary>
    static readonly DeviceInfo Device = new("", "", "", "0123456789abcdef", "", "", "PC", "bench", "Linux", "us", "ReachableViaLocalAreaNetwork", "1.0.0", "", "");

    // The same texts, with the sections as values already at hand: only the serialiser's work is measured.
    static string Baseline(int i)
    {
        var record = new EnvelopeRecord("2100210003", "event", "cdn_success", "3009", "1700000000123000000",
            new EventValue(Device,
                new UserInfo("com.idle.game.marrowfen", "", "7", "10001", "100011700000000123", "", "", "ANDROID"),
                new EventInfo("https", "cdn.example.com", "/xqn/patch/connectcheck.json", "10.0.0.5", -1, -1, i, "update_filelist", "", "v0.2")));
        return JsonSerializer.Serialize(record);
    }

    static double Time(Action work)
    {
        var watch = Stopwatch.StartNew();
        work();
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Sorts a copy and takes the upper middle: with 7 rounds that is index 3, the fourth smallest.
    /// An empty list would throw.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Waiting for finalizers between collections lets the next pass free the objects that
    /// finalizers had kept alive.
    /// </summary>
    static long Settled()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return GC.GetTotalMemory(true);
    }
}
