/*
 * Runs the login test request end to end and checks what it leaves in Prefs, the log and the
 * host's Served count. StartServices points the client settings at an in-process host and puts the
 * clock on real time, then SendLoginTestRequest fires and FramesUntilReal pumps frames until the
 * answer has been handled. The reply tests skip the network and hand text straight to
 * OnLoginTestAnswer. Dispose undoes the static settings that StartServices changed.
 */
using DevServices;
using Engine.Prefs;
using ScriptApi;

namespace Client.Tests.Telemetry;

/// <summary>The developer login test against DevServices' login service on a free loopback port.</summary>
public class LoginTestRequestTests : TelemetryWorldTest
{
    const string PlayersToken = "players-real-token";

    /// <summary>
    /// Port 0 lets the system pick free ports, so the login address is known after the start and is
    /// read from host.LoginUrl.
    /// </summary>
    async Task<ServiceHost> StartServices()
    {
        var host = await ServiceHost.StartAsync(new ServiceOptions
        {
            ContentDir = Path.Combine(Root, "served"),
            HttpPort = 0,
            LoginPort = 0,
            ReceiptCheckPort = 0,
            SecurePort = 0,
            GamePort = 0,
        });
        AppCore.ClientSettings.SetCurrent(AppCore.ClientSettings.FromJson("{\"loginTestServer\": \"" + host.LoginUrl + "\"}"));
        TelemetrySettings.Reset();
        // The login service checks the signature against its own clock.
        TelemetryClock.UtcNow = static () => DateTime.UtcNow;
        return host;
    }

    /// <summary>
    /// The base class resets telemetry while the client settings still name the test server, so the
    /// settings are emptied afterwards and TelemetrySettings is reset once more.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        AppCore.ClientSettings.SetCurrent(AppCore.ClientSettings.FromJson("{}"));
        TelemetrySettings.Reset();
    }

    /// <summary>
    /// The reply arrives over a real socket, so frames are spaced by 5 ms of real time for up to 20
    /// s. The deadline uses DateTime.UtcNow because TelemetryClock may be frozen, and a frozen
    /// deadline would not pass.
    /// </summary>
    bool FramesUntilReal(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Frame();
        }
        // Asking again lets a condition met in the last frame count even if the deadline has gone
        // by.
        return done();
    }

    [Fact]
    public async Task ATesterBuildKeepsTheTestTokenUnderItsOwnKeyAndLeavesThePlayersAlone()
    {
        await using var host = await StartServices();
        DevelopModeController.m_isTester = true;
        Prefs.SetString("pw", PlayersToken);
        int served = host.Login.Served;

        EventLog.SendLoginTestRequest();

        Assert.True(FramesUntilReal(() => Prefs.HasKey(LogManager.LoginTestTokenPreference)), string.Join("\n", Logged.Entries.Select(e => e.Message)));
        Assert.Equal(served + 1, host.Login.Served);
        var token = Prefs.GetString(LogManager.LoginTestTokenPreference, "");
        Assert.Equal(32, token.Length);
        Assert.Equal(PlayersToken, Prefs.GetString("pw", ""));
        Assert.True(LoggedInfo("datas = " + LogManager.LoginTestBody));
        Assert.True(LoggedInfo("loginJsonParse.code = 0"));
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AStoreBuildSendsNothing()
    {
        await using var host = await StartServices();
        int served = host.Login.Served;

        EventLog.SendLoginTestRequest();
        // Twenty frames with 5 ms sleeps give a wrongly sent request about 100 ms to reach the
        // host before the count is compared.
        for (int i = 0; i < 20; i++) { Thread.Sleep(5); Frame(); }

        Assert.Equal(served, host.Login.Served);
        Assert.True(LoggedWarning("only a developer or tester build"));
        Assert.False(Prefs.HasKey(LogManager.LoginTestTokenPreference));
    }

    /// <summary>
    /// The replies fail at different depths: not JSON, JSON that is no object, and a success code
    /// with an empty token.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("{\"code\":0,\"qz_token\":\"\"}")]
    public void AnAnswerThatDoesNotParseOrCarriesNoTokenChangesNothing(string reply)
    {
        Prefs.SetString("pw", PlayersToken);
        Prefs.SetString(LogManager.LoginTestTokenPreference, "kept");
        EventLog.event_value = "something";

        EventLog.OnLoginTestAnswer(reply, null);

        Assert.Equal(PlayersToken, Prefs.GetString("pw", ""));
        Assert.Equal("kept", Prefs.GetString(LogManager.LoginTestTokenPreference, ""));
    }

    /// <summary>
    /// The reply itself is a good one with a new token, so the exception alone must keep it from
    /// being stored.
    /// </summary>
    [Fact]
    public void AnAnswerAfterAnErrorIsNotRead()
    {
        Prefs.SetString(LogManager.LoginTestTokenPreference, "kept");
        EventLog.OnLoginTestAnswer("{\"code\":0,\"qz_token\":\"new\"}", new HttpRequestException("HTTP 500"));
        Assert.Equal("kept", Prefs.GetString(LogManager.LoginTestTokenPreference, ""));
        Assert.True(LoggedWarning("Login Error:HTTP 500"));
    }

    /// <summary>
    /// Posts the usual body through a bare HttpClient, bypassing the client's signing, so the 401
    /// comes from the server's own check.
    /// </summary>
    [Fact]
    public async Task AnUnsignedRequestIsRefusedByTheTestServer()
    {
        await using var host = await StartServices();
        using var http = new HttpClient();
        var reply = await http.PostAsync(host.LoginUrl + LoginService.Path, new StringContent(LogManager.LoginTestBody));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, reply.StatusCode);
    }

    [Fact]
    public void TheSignatureIsTheMd5OfTheSecretAndTheRoundedSeconds()
    {
        // 1700000000.5 s rounds to the even 1700000000.
        var at = DateTime.UnixEpoch.AddMilliseconds(1_700_000_000_500);
        // Secret and seconds are joined without a separator and hashed to lower-case hex; rounding
        // the half up would hash 1700000001 instead.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("secret1700000000"u8.ToArray()));
        Assert.Equal(expected, RequestSignature.Compute("secret", at));
    }
}
