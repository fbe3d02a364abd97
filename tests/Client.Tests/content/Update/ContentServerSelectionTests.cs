/*
 * Exercises the race in which the game manager probes the hosts in `AppConst.OssCDNUrlInfo` and
 * the first good answer sets `ossCDNUrlHost` and starts the update chain. A test sets the host
 * list, calls `AutoSelectCdnUrl`, then pumps frames until a flag, log entry or dialog shows the
 * outcome, because the probes only move on while frames run. Good hosts come from a local
 * `ContentServerScope`, bad ones from `ClosedHost`. The host list is static state, so it must be
 * set before the call and put back on dispose. The last tests cover the separate URL probe,
 * `ConnectUrl`, and its header parser.
 */
using System.Net;
using System.Net.Sockets;
using AppCore;
using Engine.App;

namespace Client.Tests.Content.Update;

/// <summary>The probe race against the development content server, and the script's URL probe.</summary>
public sealed class ContentServerSelectionTests : UpdateRoadTest
{
    const string ChainStarts = "answered first; the content update starts";
    readonly ContentServerScope m_server = new();
    /// <summary>
    /// Taken when the instance is built, before a test body replaces the static array, so `Dispose`
    /// can restore it.
    /// </summary>
    readonly string[] m_hosts = AppConst.OssCDNUrlInfo;

    public override void Dispose()
    {
        AppConst.OssCDNUrlInfo = m_hosts;
        m_server.Dispose();
        base.Dispose();
    }

    /// <summary>"127.0.0.1:port" of a port nobody listens on: every connect is refused at once.</summary>
    static string ClosedHost()
    {
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, so the
        // number is valid but nothing accepts connections on it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "127.0.0.1:" + port;
    }

    /// <summary>
    /// Counts log entries rather than asking whether one exists, so a second start of the chain
    /// shows up as 2.
    /// </summary>
    int ChainStartCount => Logged.Entries.Count(e => e.Message.EndsWith(ChainStarts, StringComparison.Ordinal));
    /// <summary>
    /// A host without an entry reads as 0, the same as a host whose count is 0.
    /// </summary>
    int Tries(string host) => Manager.m_tryCheckCDNTimesDictionary.GetValueOrDefault(host);
    string BaseOf(string host) => "https://" + host + "/xqn";

    [Fact]
    public void TheSecondHostWinsWhileTheFirstFailsThreeTimes()
    {
        // The answer of the good host is held back, so the bad host has used up its tries first.
        m_server.Write("patch/connectcheck.json", "{\"status\":\"ok\"}"u8.ToArray());
        // The good answer stalls at byte 1 for 1.5 seconds, which leaves the refused connects time
        // to use up their tries while no host has won yet.
        m_server.Faults.StallAtByte = 1;
        m_server.Faults.StallMilliseconds = 1500;
        var bad = ClosedHost();
        AppConst.OssCDNUrlInfo = new[] { bad, m_server.Host };

        Manager.AutoSelectCdnUrl("1.0.0");
        Assert.True(NetFramesUntil(() => Tries(bad) == GameManager.ProbeAttemptsPerHost));
        Assert.False(Manager.m_isCompleteCDNUrlCheck);
        Assert.True(NetFramesUntil(() => Manager.m_isCompleteCDNUrlCheck));
        // The extra frames give a wrong second start time to appear before the count is taken.
        NetFramesFor(0.3);

        Assert.Equal(1, ChainStartCount);
        Assert.True(NetFramesUntil(() => ChainRuns == 1));
        NetFramesFor(0.2);
        Assert.Equal(1, ChainRuns);
        Assert.False(DialogShown);
        Assert.False(Manager.m_isAlreadyShowBadNetDialog);
        Assert.Equal(BaseOf(m_server.Host), Manager.ossCDNUrlHost);
        Assert.True(GameManager.isUpdatePatch);
        Assert.False(Manager.m_isCheckingVersion);
        Assert.Equal(GameManager.ProbeAttemptsPerHost, Tries(bad));
        // The winning host still reads 0, so the count goes up for failed probes and not for the
        // one that succeeded.
        Assert.Equal(0, Tries(m_server.Host));
    }

    [Fact]
    public void TwoGoodHostsStartTheUpdateOnce()
    {
        AppConst.OssCDNUrlInfo = new[] { m_server.Host, m_server.Host };
        Manager.AutoSelectCdnUrl("1.0.0");
        Assert.True(NetFramesUntil(() => Logged.Contains("isCompletCDNUrlCheck", Engine.Logging.LogLevel.Warning)));
        Assert.Equal(1, ChainStartCount);
        Assert.True(NetFramesUntil(() => ChainRuns == 1));
        // Both list entries name the same host and so fall on one dictionary key.
        Assert.Single(Manager.m_tryCheckCDNTimesDictionary);
    }

    [Fact]
    public void WhenEveryHostFailsThePlayerIsToldOnce()
    {
        var first = ClosedHost();
        var second = ClosedHost();
        AppConst.OssCDNUrlInfo = new[] { first, second };

        Manager.AutoSelectCdnUrl("1.0.0");
        Assert.True(NetFramesUntil(() => Manager.m_isAlreadyShowBadNetDialog));
        NetFramesFor(0.3);

        Assert.Equal(3, Tries(first));
        Assert.Equal(3, Tries(second));
        Assert.True(DialogShown);
        Assert.Equal(Lang("ui_1445") + " ^o^", DialogText);
        // The dialog state only shows what is up now; the count of log entries proves it was
        // opened a single time although two hosts failed.
        Assert.Equal(1, Logged.Entries.Count(e => e.Message == "launch dialog: " + Lang("ui_1445") + " ^o^"));
        Assert.Equal(0, ChainStartCount);
        Assert.Equal(0, ChainRuns);
    }

    [Fact]
    public void AHostListedTwiceSharesOneCount()
    {
        var host = ClosedHost();
        AppConst.OssCDNUrlInfo = new[] { host, host };

        Manager.AutoSelectCdnUrl("1.0.0");
        Assert.True(NetFramesUntil(() => Manager.m_isAlreadyShowBadNetDialog));
        // The result is dropped on purpose: this waits up to 5 seconds for the message, and the
        // assertion below decides.
        NetFramesUntil(() => LoggedInfo("ingore the cdn failed dialog."), 5);

        // Two probes add to one count, so it may pass 3 before both have stopped; an exact value
        // would depend on timing.
        Assert.True(Tries(host) >= 3);
        Assert.True(LoggedInfo("ingore the cdn failed dialog."));
        Assert.True(DialogShown);
    }

    [Fact]
    public void AnEmptyHostListProbesNothing()
    {
        AppConst.OssCDNUrlInfo = Array.Empty<string>();
        Manager.AutoSelectCdnUrl("1.0.0");
        NetFramesFor(0.2);
        Assert.Empty(Manager.m_tryCheckCDNTimesDictionary);
        Assert.False(DialogShown);
        Assert.False(Manager.m_isCompleteCDNUrlCheck);
    }

    [Fact]
    public void TheOverrideFileReplacesEveryProbeBase()
    {
        var overrideBase = m_server.Url + "xqn";
        File.WriteAllText(Path.Combine(Application.persistentDataPath, GameManager.ContentServerOverrideFile), overrideBase + "\n");
        // Both listed hosts refuse connections, so completion can only come from the override
        // address.
        AppConst.OssCDNUrlInfo = new[] { ClosedHost(), ClosedHost() };

        Manager.AutoSelectCdnUrl("1.0.0");
        Assert.True(NetFramesUntil(() => Manager.m_isCompleteCDNUrlCheck));

        Assert.Equal(overrideBase, Manager.ossCDNUrlHost);
        // The override changes the address but not the number of probes: two list entries still
        // give two requests, both to the same base. The newline written after the address is not
        // part of it.
        Assert.Equal(2, Logged.Entries.Count(e => e.Message == "AsyncConnectCdnServer url = " + overrideBase + GameManager.ContentServerProbePath));
    }

    [Fact]
    public void OnCarrierDataTheSizePromptComesFirst()
    {
        UpdateCheckSettings.Current = UpdateCheckSettings.From(ClientSettings.FromJson("{\"simulateCarrierData\":\"true\"}"));
        AppConst.OssCDNUrlInfo = new[] { m_server.Host };

        Manager.AutoSelectCdnUrl("1.0.0");
        Assert.True(NetFramesUntil(() => DialogShown));

        Assert.Equal(Lang("ui_tyxx_tips1901") + "0.00" + Lang("ui_tyxx_tips1902"), DialogText);
    }

    [Fact]
    public void TheUrlProbeReportsTheAnnouncedLength()
    {
        m_server.Write("sized.bin", new byte[1234]);
        long? got = null;
        // Null means the callback has not run yet, which keeps a reported -1 apart from no report
        // at all.
        Manager.StartCoroutine(Manager.ConnectUrl(m_server.Url + "sized.bin", size => got = size));
        Assert.True(NetFramesUntil(() => got != null));
        Assert.Equal(1234, got);
    }

    [Fact]
    public void TheUrlProbeOfAnUnreachableAddressReportsMinusOne()
    {
        long? got = null;
        Manager.StartCoroutine(Manager.ConnectUrl("https://" + ClosedHost() + "/x", size => got = size));
        Assert.True(NetFramesUntil(() => got != null));
        Assert.Equal(-1, got);
        Assert.True(LoggedError("Error While Getting Length: "));
    }

    /// <summary>
    /// A missing header counts as 0 bytes, while a negative or unreadable one gives -1. Surrounding
    /// blanks are accepted, so " 7 " gives 7.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData("42", 42L)]
    [InlineData(" 7 ", 7L)]
    [InlineData("-5", -1L)]
    [InlineData("lots", -1L)]
    public void TheAnnouncedLengthIsAByteCount(string? header, long length)
        => Assert.Equal(length, GameManager.ContentLengthOf(header, "u"));
}
