/*
 * Covers visitor registration from the choice of address and the request signature to the stored
 * token and the Lua callback. The address and signature tests compute their expected values
 * directly. The others call RegisiterRoleManager.Regisiter, run frames until a reply or warning
 * shows, and then compare the stored token, the calls heard in Lua and the login service's
 * counters. A failed registration must leave both the stored token and the callback untouched.
 */
using System.Security.Cryptography;
using System.Text;
using DevServices.Operators;
using Engine.Prefs;
using ScriptApi;

namespace Client.Tests.Services.Operators;

/// <summary>Visitor registration against DevServices' login service over HTTPS, with a real Lua callback.</summary>
public sealed class RegistrationTests : OperatorServicesTest
{
    /// <summary>
    /// Stored before a registration so that a test can tell a replaced token from one left alone.
    /// </summary>
    const string KeptToken = "kept-token";

    [Theory]
    // the developer network prefix matches at the start of the host only
    [InlineData("192.168.3.7", true)]
    [InlineData("192.168.", true)]
    [InlineData("gw.192.168.3.7.example.net", false)]
    [InlineData("x192.168.3.7", false)]
    // a test server's address must be the whole host
    [InlineData("10.0.0.11", true)]
    [InlineData("10.0.0.110", false)]
    [InlineData("110.0.0.11", false)]
    [InlineData("mirror-10.0.0.11.example.com", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("", false)]
    public void PlainTransportIsForTheDeveloperNetworkAndTheTestServersOnly(string host, bool plain)
    {
        // Empty settings leave the defaults in force: port 8081 for plain transport and 8082 for
        // HTTPS. An empty host matches neither rule and so gets the HTTPS form.
        var settings = OperatorServiceSettings.From(AppCore.ClientSettings.FromJson("{}"));
        var expected = plain ? "http://" + host + ":8081/login/visitor" : "https://" + host + ":8082/login/visitor";
        Assert.Equal(expected, RegisiterRoleManager.RegistrationUrl(host, settings));
    }

    [Theory]
    // half a second rounds to the even neighbour, both ways
    [InlineData(1_700_000_000_500L, 1_700_000_000L)]
    [InlineData(1_700_000_001_500L, 1_700_000_002L)]
    [InlineData(1_700_000_000_499L, 1_700_000_000L)]
    [InlineData(1_700_000_000_501L, 1_700_000_001L)]
    [InlineData(1_700_000_000_000L, 1_700_000_000L)]
    public void TheSignatureRoundsTheSecondsHalfToEven(long unixMilliseconds, long seconds)
    {
        var at = DateTime.UnixEpoch.AddMilliseconds(unixMilliseconds);
        // The signature is the lower-case hex MD5 of the secret followed directly by the whole
        // seconds. At 1700000000.5 s the even neighbour is 1700000000, while at 1700000001.5 s it
        // is 1700000002, so always rounding up or always cutting off would fail one of the cases.
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("s3cret" + seconds)));
        Assert.Equal(expected, RequestSignature.Compute("s3cret", at));
        // The service's check has to round in the same way as the client, or a request signed at a
        // half second could be refused.
        Assert.True(new RequestSignatureCheck("s3cret").Accepts(RequestSignature.Compute("s3cret", at), at));
    }

    [Fact]
    public void TheEventLogSignsWithTheSameImplementation()
    {
        var before = RequestSignature.Current();
        var logs = LogManager.GetAuthoriztion();
        // The two may straddle a second; one of them then matches the next value.
        Assert.True(logs == before || logs == RequestSignature.Current());
    }

    [Fact]
    public void ASignedRegistrationOverHttpsStoresTheTokenAndCallsTheScripts()
    {
        using var lua = Bound.BoundMemberProbe.NewState();
        Prefs.SetString(RegisiterRoleManager.TokenPreference, KeptToken);

        RegisiterRoleManager.Regisiter(Listener(lua));

        Assert.True(FramesUntilReal(() => Heard(lua).Length > 0), LogText);
        var token = Prefs.GetString(RegisiterRoleManager.TokenPreference, "");
        // A new token has 32 characters and the kept one has 10, so the length alone shows that
        // the old value was replaced.
        Assert.Equal(32, token.Length);
        Assert.Equal(new[] { "1|" + token }, Heard(lua));
        Assert.Equal(1, Host.Login.Served);
        Assert.True(LoggedInfo("regisiter url = https://127.0.0.1:" + Host.SecurePort + "/login/visitor"), LogText);
        Assert.True(LoggedInfo("datas = " + RegisiterRoleManager.Body));
        Assert.True(LoggedInfo("loginJsonParse.code = 0"));
        Assert.True(LoggedInfo("loginJsonParse.qz_account = set"));
        // The log may say that an account value is "set", but neither the token nor the signing
        // secret may appear in any entry.
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains(token, StringComparison.Ordinal)
            || e.Message.Contains(TelemetrySettings.DefaultRequestSignatureSecret, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(OperatorFault.ServerError, "Login Error:")]
    [InlineData(OperatorFault.NotJson, "not a login reply")]
    [InlineData(OperatorFault.Stall, "Login Error:")]
    public void AnErrorOrUnreadableReplyKeepsTheStoredToken(OperatorFault fault, string warning)
    {
        using var lua = Bound.BoundMemberProbe.NewState();
        Prefs.SetString(RegisiterRoleManager.TokenPreference, KeptToken);
        Host.OperatorFaults.Registration = fault;
        var saved = IAPCheckManager.RequestTimeoutSeconds;
        // Registration takes this shared static timeout too; one second makes the stalled reply
        // fail early, and the finally block puts the old value back.
        IAPCheckManager.RequestTimeoutSeconds = 1;
        try
        {
            RegisiterRoleManager.Regisiter(Listener(lua));
            Assert.True(FramesUntilReal(() => LoggedWarning(warning)), LogText);
        }
        finally
        {
            IAPCheckManager.RequestTimeoutSeconds = saved;
            Host.OperatorFaults.Registration = OperatorFault.None;
        }
        // Further frames give a late reply the chance to show up before the token and the list are
        // checked.
        SomeFrames();
        Assert.Equal(KeptToken, Prefs.GetString(RegisiterRoleManager.TokenPreference, ""));
        Assert.Empty(Heard(lua));
    }

    [Fact]
    public void AWrongSecretIsRefusedAndNothingIsStored()
    {
        // SetCurrent replaces the settings as a whole, so the secure port has to be given again
        // beside the wrong secret. Both resets follow so that the new values are read in place of
        // those the base constructor set up.
        AppCore.ClientSettings.SetCurrent(AppCore.ClientSettings.FromJson("{\"requestSignatureSecret\": \"not-the-operators-secret\", \"registrationSecurePort\": \""
            + Host.SecurePort + "\"}"));
        OperatorServiceSettings.Reset();
        TelemetrySettings.Reset();
        using var lua = Bound.BoundMemberProbe.NewState();
        Prefs.SetString(RegisiterRoleManager.TokenPreference, KeptToken);

        RegisiterRoleManager.Regisiter(Listener(lua));

        Assert.True(FramesUntilReal(() => LoggedWarning("Login Error:")), LogText);
        Assert.Equal(1, Host.Login.Refused);
        Assert.Equal(KeptToken, Prefs.GetString(RegisiterRoleManager.TokenPreference, ""));
        Assert.Empty(Heard(lua));
    }

    [Fact]
    public void TwoRegistrationsInARowBothAnswerTheSecondCallback()
    {
        using var lua = Bound.BoundMemberProbe.NewState();
        // Listener records arguments but not which function was called, so two functions with
        // their own marks are made here. They fill the same global list, which Heard reads.
        var callbacks = lua.DoString("heard = {} return function() heard[#heard + 1] = 'first' end, function() heard[#heard + 1] = 'second' end");

        RegisiterRoleManager.Regisiter((LuaHost.References.LuaFunction)callbacks[0]!);
        // The second call comes before any frame has run, so the single static callback already
        // holds the second function when the first reply is handled.
        RegisiterRoleManager.Regisiter((LuaHost.References.LuaFunction)callbacks[1]!);

        Assert.True(FramesUntilReal(() => Heard(lua).Length == 2), LogText);
        // The wait stops at two entries; the extra frames would reveal a third call or a late one
        // to the first function.
        SomeFrames();
        Assert.Equal(new[] { "second", "second" }, Heard(lua));
        Assert.Equal(2, Host.Login.Served);
    }
}
