/*
 * Starts the player without a window for 120 frames and then inspects its two traces: the captured
 * log lines and attribution.jsonl, which holds one JSON record per line. Recognisable secrets go
 * in through the environment, so a plain text search can prove where they did or did not end up.
 */
using System.Text.Json;

namespace EndToEnd;

/// <summary>The player started headless on the demo content: the launch's attribution records, with the settings' token kept out of the log and the file.</summary>
public sealed class AttributionHeadlessTests : IDisposable
{
    readonly LaunchPlayer m_player = new();

    public void Dispose() => m_player.Dispose();

    [Fact]
    public void The_launch_records_its_start_and_the_first_start_event_and_logs_no_token()
    {
        // The environment has to be filled before Start, which launches the player with it.
        m_player.Environment["GAMECLIENT_ATTRIBUTION_APP_TOKEN"] = "zz9secret9zz";
        m_player.Environment["GAMECLIENT_AD_SDK_KEY"] = "adkey-secret-value";
        var run = m_player.Start("en_US.UTF-8", "--headless", "--frames", "120");
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);

        var file = Path.Combine(m_player.Data, "attribution.jsonl");
        Assert.True(File.Exists(file), run.Text);
        var records = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var kinds = records.Select(r => r.GetProperty("kind").GetString()).ToList();
        // Single does the checking here: it throws unless exactly one record has the kind "start".
        Assert.Equal("start", kinds.Single(k => k == "start"));
        Assert.Contains(records, r => r.GetProperty("kind").GetString() == "session_parameter" && r.GetProperty("key").GetString() == "user_pseudo_id" && r.GetProperty("value").GetString() == "Test");
        // The first start's event goes out with its token from the built-in table.
        Assert.Contains(records, r => r.GetProperty("kind").GetString() == "event" && r.GetProperty("token").GetString() == "loc001");

        // Not every record need have a "key", hence TryGetProperty. The id is known only after the
        // run, so it is read from the file and then searched for in the log.
        var deviceId = records.First(r => r.TryGetProperty("key", out var k) && k.GetString() == "device_id").GetProperty("value").GetString()!;
        foreach (var secret in new[] { "zz9secret9zz", "adkey-secret-value", "loc001", deviceId })
            Assert.DoesNotContain(run.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        // The file is searched for this token only, since the event token and the device id are
        // expected in it.
        Assert.DoesNotContain("zz9secret9zz", File.ReadAllText(file));
        Assert.True(run.Has("AD SDK Init Success"), run.Text);
    }
}
