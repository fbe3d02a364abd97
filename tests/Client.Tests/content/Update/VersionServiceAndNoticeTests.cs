/*
 * Runs the update manager's app-version query and server notice against a local content server,
 * and reads the outcome from the manager's fields, the log, the dialog and a Lua module. Manager
 * calls only start the work; NetFramesUntil then runs frames until a condition holds. The notice
 * tests first install a small script module that keeps the text it is handed, which Notified reads
 * back through the Lua manager. The content server belongs to the single test and is disposed
 * before the base world.
 */
using System.Net;
using System.Net.Sockets;
using AppCore;
using Engine.App;

namespace Client.Tests.Content.Update;

/// <summary>The app-version query and the server notice against the development content server.</summary>
public sealed class VersionServiceAndNoticeTests : UpdateRoadTest
{
    readonly ContentServerScope m_server = new();

    public override void Dispose()
    {
        m_server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Stopping the listener before returning leaves
    /// nobody listening there, so a connection to it is refused at once instead of waiting for a
    /// time-out.
    /// </summary>
    static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Host has the form "name:port"; the address and the port go to AsyncCheckAppVersion as
    /// separate arguments.
    /// </summary>
    int ServerPort => int.Parse(m_server.Host.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void TheVersionReplyIsKeptAndAnUpToDateAppGoesOnToTheHotUpdate()
    {
        AppConst.SetVersion(AppVersion);
        Manager.StartCoroutine(Manager.AsyncCheckAppVersion("https://127.0.0.1", ServerPort));
        Assert.True(NetFramesUntil(() => Manager.m_isCompleteAppVersionCheck));

        Assert.Equal("1.2.3", Manager.m_versionCheckJsonParse!.server_version);
        Assert.True(LoggedInfo("CheckHotUpdate"));
        // The logged address pins the whole query. The last part of the client version is sent as
        // "x", giving "1.2.x".
        Assert.True(LoggedInfo("checkversion file url = https://127.0.0.1:" + ServerPort
            + "/get_vsn?Token=" + UpdateCheckSettings.DefaultVersionServiceToken + "&Platform=" + Util.GetPlatform() + "&ClientVersion=1.2.x"));
    }

    [Fact]
    public void ASecondAnswerAfterTheEvaluationIsOnlyLogged()
    {
        Manager.StartCoroutine(Manager.AsyncCheckAppVersion("https://127.0.0.1", ServerPort));
        // Both queries start before a frame loop runs, so two answers come in. The first completes
        // the check and goes on to the hot update; the later one may only leave the warning, which
        // is why CheckHotUpdate is counted once.
        Manager.StartCoroutine(Manager.AsyncCheckAppVersion("https://127.0.0.1", ServerPort));
        Assert.True(NetFramesUntil(() => LoggedWarning("isCompleteAppVersionCheck")));
        Assert.Equal(1, InfoCount("CheckHotUpdate"));
    }

    [Fact]
    public void AnUnreachableVersionServiceIsTriedThreeTimesThenTheDialogOffersMail()
    {
        var opened = new List<string>();
        // The launcher records the arguments and returns true, so the mail link counts as opened
        // without starting a mail program.
        Application.SetUrlLauncher(start => { opened.Add(string.Join(" ", start.ArgumentList)); return true; });
        var port = ClosedPort();
        Manager.StartCoroutine(Manager.AsyncCheckAppVersion("https://127.0.0.1", port));
        Assert.True(NetFramesUntil(() => Manager.m_isAlreadyShowBadNetDialog));
        // Runs on for a moment after the dialog appears, so that a fourth try would show up in the
        // count below.
        NetFramesFor(0.2);

        // The tries are counted per address, and the key does not contain the port.
        Assert.Equal(3, Manager.m_tryCheckAppVersionTimesDictionary["https://127.0.0.1"]);
        Assert.Equal(Lang("ui_1445"), DialogText);
        Assert.True(RobotShown);
        Click2();
        Assert.Contains(opened, o => o.Contains("mailto:" + UpdateCheckSettings.DefaultSupportMailAddress, StringComparison.Ordinal));
        Click1();
        // Both buttons have been clicked by now, yet only one restart is counted.
        Assert.Equal(1, Restarts);
    }

    // The notice module the scripts would supply: it keeps what it was handed.
    void InstallNoticeModule(bool withFunction = true)
    {
        // Without the function the module is still a valid table, so loading it succeeds and only
        // the lookup of serverNotify finds nothing.
        Write("persistent/net/NetWork.lua", withFunction
            ? "local M = {} function M.serverNotify(text) notified = text; notifiedArgs = select('#', text) end return M"
            : "return {}");
        Write("persistent/Main.lua", "function Main() end");
        Write("persistent/noticecheck.lua", "function noticeText() return notified end function noticeArgs() return notifiedArgs end");
        var lua = NewLuaManager();
        lua.InitStart();
        lua.DoFile("noticecheck.lua");
    }

    /// <summary>
    /// An unset Lua global is nil, so this stays null until serverNotify has run. The waits below
    /// rely on that.
    /// </summary>
    string? Notified() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.CallFunction("noticeText")?.FirstOrDefault() as string;

    [Fact]
    public void TheNoticeTextReachesTheScripts()
    {
        InstallNoticeModule();
        Manager.getServerNotify(m_server.Url + "xqn/notice.txt");
        Assert.True(NetFramesUntil(() => Notified() != null));
        Assert.Equal("Welcome to the demo server.", Notified());
        Assert.True(LoggedInfo("doGetServerNotify data: Welcome to the demo server."));
    }

    [Fact]
    public void AFailedNoticeHandsTheErrorTextOn()
    {
        InstallNoticeModule();
        Manager.getServerNotify(m_server.Url + "xqn/no-such-notice.txt");
        Assert.True(NetFramesUntil(() => Notified() != null));
        // The script receives the error text through the same function as a real notice; only the
        // log prefix tells the two apart.
        Assert.False(string.IsNullOrEmpty(Notified()));
        Assert.True(Logged.Contains("doGetServerNotify error: ", Engine.Logging.LogLevel.Info));
    }

    [Fact]
    public void ANoticeThatTakesTooLongTimesOutAtTwiceTheRequestTimeOut()
    {
        InstallNoticeModule();
        m_server.Write("slow.txt", "slow notice"u8.ToArray());
        m_server.Faults.StallAtByte = 1;
        // The stall of 8 s outlasts the expected limit: a RequestTimeout of 1 s doubled gives the
        // 2 s named in the message.
        m_server.Faults.StallMilliseconds = 8000;
        GameManager.RequestTimeout = 1;
        Manager.getServerNotify(m_server.Url + "slow.txt");
        Assert.True(NetFramesUntil(() => Notified() != null));
        Assert.Equal("Request timeout after 2 s", Notified());
    }

    [Fact]
    public void WithoutTheNoticeFunctionTheAnswerIsDropped()
    {
        InstallNoticeModule(withFunction: false);
        Manager.getServerNotify(m_server.Url + "xqn/notice.txt");
        Assert.True(NetFramesUntil(() => Logged.Contains("doGetServerNotify data: ", Engine.Logging.LogLevel.Info)));
        // The log line proves that the answer arrived. The extra frames give a late hand-over time
        // to show before the null check.
        NetFramesFor(0.1);
        Assert.Null(Notified());
    }
}
