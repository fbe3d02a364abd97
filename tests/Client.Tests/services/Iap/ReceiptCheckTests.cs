/*
 * Sends receipt checks over real HTTP to a local development server and watches what comes back to
 * a Lua callback. StartServices starts the server and points AppConst at it, IAPCheckManager.Check
 * sends the request, and FramesUntilReal runs frames until the reply or a log line has arrived. A
 * verdict must reach the callback as an error number, while a broken or missing answer must leave
 * only a warning. The address, port, callback and timeout are static, so tests put them back.
 */
using System.Text;
using AppCore;
using Client.Tests.App;
using DevServices;
using Engine.Prefs;
using LuaHost;
using LuaHost.References;
using ScriptApi;

namespace Client.Tests.Services.Iap;

/// <summary>The receipt check against DevServices' game-server check on a free loopback port, with a real Lua callback.</summary>
public sealed class ReceiptCheckTests : AppWorldTest
{
    /// <summary>
    /// The payload is plain text and not a nested purchase, and its wording is distinctive enough
    /// to be searched for in the log.
    /// </summary>
    const string Receipt = "{\"Store\":\"GooglePlay\",\"TransactionID\":\"GPA.1\",\"Payload\":\"secret-purchase-token-42\"}";

    /// <summary>
    /// Read when the test instance is created, before any test changes the port, so that Dispose
    /// can restore it.
    /// </summary>
    readonly string _savedPort = AppConst.IAPCheckPort;

    public override void Dispose()
    {
        // The static callback refers to a Lua state that the test has already disposed by now, so
        // it must not remain for a later check to call.
        IAPCheckManager.m_checkCb = null;
        AppConst.IAPCheckPort = _savedPort;
        AppConst.SocketAddress = "";
        base.Dispose();
    }

    ServiceHost StartServices()
    {
        // Synchronous on purpose: the Lua state and the requests belong to the test's thread.
        var host = ServiceHost.StartAsync(new ServiceOptions
        {
            ContentDir = Path.Combine(Root, "served"),
            HttpPort = 0,
            LoginPort = 0,
            ReceiptCheckPort = 0,
            SecurePort = 0,
            GamePort = 0,
            NoticeSeconds = 0,
        }).GetAwaiter().GetResult();
        AppConst.SocketAddress = "127.0.0.1";
        // The services were asked for port 0, which lets the system pick a free one, so the real
        // number is known only after the start and is copied here.
        AppConst.IAPCheckPort = host.ReceiptCheckPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return host;
    }

    /// <summary>A Lua function that appends each error number it gets to the global list `heard_NAME`.</summary>
    // Each test owns its Lua state: the state belongs to the thread that made it.
    static LuaFunction Listener(LuaState lua, string name)
        => (LuaFunction)lua.DoString("heard_" + name + " = {} return function(n) table.insert(heard_" + name + ", tostring(n)) end")[0]!;

    /// <summary>
    /// Joins the numbers with commas in order of arrival; an empty string means the callback was
    /// never called.
    /// </summary>
    static string Heard(LuaState lua, string name) => (string)lua.DoString("return table.concat(heard_" + name + ", ',')")[0]!;

    /// <summary>
    /// The reply arrives over a real socket, in real time, while its handling waits for a frame, so
    /// this alternates short sleeps with frames. It returns silently at the deadline, leaving the
    /// caller's next assertion to report the failure.
    /// </summary>
    void FramesUntilReal(Func<bool> done, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Frame();
        }
    }

    sealed class Scope(ServiceHost host) : IDisposable
    {
        public ReceiptCheckService ReceiptCheck => host.ReceiptCheck;
        public int ReceiptCheckPort => host.ReceiptCheckPort;
        /// <summary>
        /// Blocks until the asynchronous shutdown is done, so a test can use a plain using
        /// statement and stay on the thread that owns its Lua state.
        /// </summary>
        public void Dispose() => host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The rule is a substring match on ".com", not a test of the ending: "a.company.net" contains
    /// it and gets https, while the loopback address and "gate.example.org" get http. An empty
    /// address still gives a URL, with no host in it.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "http://127.0.0.1:38388/client_check_payment/google")]
    [InlineData("game.example.com", "https://game.example.com:38388/client_check_payment/google")]
    [InlineData("a.company.net", "https://a.company.net:38388/client_check_payment/google")]
    [InlineData("gate.example.org", "http://gate.example.org:38388/client_check_payment/google")]
    [InlineData("", "http://:38388/client_check_payment/google")]
    public void TheSchemeFollowsTheDotComRule(string address, string url)
    {
        AppConst.IAPCheckPort = "38388";
        Assert.Equal(url, IAPCheckManager.CheckUrl(address));
    }

    [Fact]
    public void AnAcceptedReceiptReachesTheScriptsWithTheExactBodyAndNeverTheLog()
    {
        using var lua = Bound.BoundMemberProbe.NewState();
        using var host = new Scope(StartServices());
        // With these two keys absent, the body must fall back to sid 0 and an empty account, while
        // uid comes from the value set below.
        Prefs.DeleteKey("sid");
        Prefs.DeleteKey("accountid");
        Prefs.SetString("uid", "u7");

        IAPCheckManager.Check("GPA.1", "gems_100", "tok", Receipt, Listener(lua, "a"));
        FramesUntilReal(() => Heard(lua, "a").Length > 0);

        Assert.Equal("0", Heard(lua, "a"));
        // Compared as raw text, so field order and escaping count too. The receipt is itself JSON
        // sent as a string value, which is why its quotes are escaped inside receipt_data.
        var expected = "{\"order_id\":\"GPA.1\",\"order_create\":false,\"third_receipt\":\"tok\",\"receipt_data\":"
            + "\"{\\\"Store\\\":\\\"GooglePlay\\\",\\\"TransactionID\\\":\\\"GPA.1\\\",\\\"Payload\\\":\\\"secret-purchase-token-42\\\"}\","
            + "\"order_base\":{\"account\":\"\",\"uid\":\"u7\",\"sid\":0,\"package\":\"com.idle.game.marrowfen\",\"pay_type\":\"inapp\","
            + "\"store_id\":\"gems_100\",\"desc\":\"iap test\",\"currency\":\"CNY\",\"pay_price\":\"888\",\"device_id\":\"a123456789\"}}";
        Assert.Equal(expected, Encoding.UTF8.GetString(host.ReceiptCheck.Bodies.Single()));
        Assert.True(LoggedInfo("IAPCheckManager check url = http://127.0.0.1:" + host.ReceiptCheckPort + "/client_check_payment/google"));
        Assert.True(LoggedInfo("IAPCheckJsonParse.err_no = 0"));
        // The closing quote is part of the search, since the bare letters would also match words
        // such as "token".
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("secret-purchase-token", StringComparison.Ordinal)
            || e.Message.Contains("tok\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoChecksInARowBothAnswerTheSecondCallback()
    {
        using var lua = Bound.BoundMemberProbe.NewState();
        using var host = new Scope(StartServices());
        var first = Listener(lua, "first");
        var second = Listener(lua, "second");

        IAPCheckManager.Check("o1", "p", "", Receipt, first);
        // Replaces the one static callback before either reply is handled, so both answers go to
        // the second function and the first hears nothing. The empty receipt makes the server
        // answer this check with its bad-request number.
        IAPCheckManager.Check("o2", "p", "", "", second);
        FramesUntilReal(() => Heard(lua, "second").Split(',').Length == 2 && Heard(lua, "second").Length > 0);

        Assert.Equal("", Heard(lua, "first"));
        // Both sides are sorted because two requests in flight may be answered in either order.
        Assert.Equal(new[] { "0", ReceiptCheckService.BadRequestErrNo.ToString() }.Order(), Heard(lua, "second").Split(',').Order());
    }

    /// <summary>
    /// Covers an HTTP error, a body that is not JSON, and a reply without err_no; none of them
    /// tells whether the receipt is good, so the scripts must not be given a number.
    /// </summary>
    [Theory]
    [InlineData(ReceiptCheckFault.ServerError, "HTTP 500")]
    [InlineData(ReceiptCheckFault.NotJson, "not a check reply")]
    [InlineData(ReceiptCheckFault.NoErrNo, "names no err_no")]
    public void AnAnswerThatIsNoVerdictLeavesTheScriptsUnanswered(ReceiptCheckFault fault, string logged)
    {
        using var lua = Bound.BoundMemberProbe.NewState();
        using var host = new Scope(StartServices());
        host.ReceiptCheck.Fault = fault;

        IAPCheckManager.Check("o1", "p", "", Receipt, Listener(lua, "x"));
        FramesUntilReal(() => Logged.Contains(logged, Engine.Logging.LogLevel.Warning));

        Assert.True(LoggedWarning(logged), string.Join("\n", Logged.Entries.Select(e => e.Message)));
        // One more frame gives a late callback the chance to show itself before the list is
        // checked for being empty.
        Frame();
        Assert.Equal("", Heard(lua, "x"));
    }

    [Fact]
    public void AStalledServerTimesOutWithoutAnAnswer()
    {
        using var lua = Bound.BoundMemberProbe.NewState();
        using var host = new Scope(StartServices());
        host.ReceiptCheck.Fault = ReceiptCheckFault.Stall;
        var saved = IAPCheckManager.RequestTimeoutSeconds;
        // One second keeps the timeout well inside the 20 seconds that FramesUntilReal waits. The
        // value is static, so the finally block restores it.
        IAPCheckManager.RequestTimeoutSeconds = 1;
        try
        {
            IAPCheckManager.Check("o1", "p", "", Receipt, Listener(lua, "s"));
            FramesUntilReal(() => LoggedWarning("Login Error:"));
        }
        finally
        {
            IAPCheckManager.RequestTimeoutSeconds = saved;
            host.ReceiptCheck.Fault = ReceiptCheckFault.None;
        }
        Assert.True(LoggedWarning("Login Error:"));
        Assert.Equal("", Heard(lua, "s"));
    }

    /// <summary>
    /// A number sent as text, "5", is accepted as 5. Without the field err_no reads 0, the same
    /// value as an accepted receipt, so only has_err_no tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("{\"req_id\":\"r\",\"err_no\":3,\"code\":\"c\"}", true, 3)]
    [InlineData("{\"req_id\":\"r\",\"err_no\":\"5\"}", true, 5)]
    [InlineData("{\"req_id\":\"r\"}", false, 0)]
    public void TheReplyRecordTellsWhetherItNamedAnErrorNumber(string json, bool named, int errNo)
    {
        var reply = IAPCheckJsonParse.CreateFromJSON(json)!;
        Assert.Equal(named, reply.has_err_no);
        Assert.Equal(errNo, reply.err_no);
    }

    /// <summary>
    /// An err_no that is null or not numeric rejects the whole reply; a record with the default 0
    /// would look like an accepted receipt.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("<html>")]
    [InlineData("{\"err_no\":\"x\"}")]
    [InlineData("{\"err_no\":null}")]
    public void AReplyThatDoesNotParseGivesNoRecord(string json) => Assert.Null(IAPCheckJsonParse.CreateFromJSON(json));
}
