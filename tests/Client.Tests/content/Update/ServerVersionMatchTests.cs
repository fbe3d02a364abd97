/*
 * Checks when CheckServerVersion lets the start go on and when it puts up the maintenance dialog.
 * Record sets the server's reply on the manager, LocalVersion writes the local version file, and
 * Run then drives the coroutine and answers the manager's go-on flag. Inputs have to be in place
 * before Run.
 */
using AppCore;

namespace Client.Tests.Content.Update;

/// <summary>The game server's version against the one the local content was built for.</summary>
public class ServerVersionMatchTests : UpdateRoadTest
{
    /// <summary>
    /// The values go into the JSON unescaped, so they must not hold quotes, backslashes or line
    /// breaks.
    /// </summary>
    void Record(string remote, string forceEqual)
        => Manager.m_versionCheckJsonParse = VersionCheckJsonParse.CreateFromJSON(
            "{\"server_version\":\"" + remote + "\",\"server_forceequal\":\"" + forceEqual + "\"}");

    void LocalVersion(string text)
    {
        Directory.CreateDirectory(ContentRoot);
        File.WriteAllText(ContentRoot + GameManager.ServerVersionFile, text);
    }

    bool Run()
    {
        // Cleared first, so a true afterwards comes from this check, which has three frames to
        // finish.
        Manager.m_isAllPreWorkOk = false;
        Manager.StartCoroutine(Manager.CheckServerVersion());
        Frames(3);
        return Manager.m_isAllPreWorkOk;
    }

    // remote, local, force-equal field, start goes on
    [Theory]
    [InlineData("1.2.3", "1.2.3", "0", true)]
    [InlineData("1.2.4", "1.2.5", "0", true)]
    [InlineData("1.2.4", "1.2.5", "1", false)]
    [InlineData("1.2.5", "1.2.4", "0", false)]
    [InlineData("1.2.3", "1.2.3", "1", true)]
    [InlineData("1.2", "1.2.0", "1", true)]
    [InlineData("1.10.0", "2.0.0", "0", true)]
    [InlineData("2.0.0", "1.10.0", "0", false)]
    [InlineData("1.10.0", "2.0.0", "1", false)]
    [InlineData("1.2.3", "1.2.3\r\n", "1", true)]
    public void AMismatchShowsTheMaintenanceDialog(string remote, string local, string forceEqual, bool goesOn)
    {
        Record(remote, forceEqual);
        LocalVersion(local);

        // A remote version above the local one stops the start; one below it does so only with
        // force-equal "1". 1.10.0 against 2.0.0 with "1" is stopped although both weigh 200, so
        // the weighted number does not decide.
        Assert.Equal(goesOn, Run());
        Assert.Equal(!goesOn, DialogShown);
        if (goesOn) return;
        Assert.Equal(Lang("ui_tyxx_tips2141"), DialogText);
        Assert.Equal(Lang("ui_tyxx_tips1892"), Button1Label);
        Assert.False(Button2Shown);
        Click1();
        Assert.Equal(1, Restarts);
        Assert.True(LoggedInfo("remoteServerVersion = " + remote));
    }

    [Fact]
    public void TheRemoteAndLocalNumbersAreLoggedAsBefore()
    {
        Record("1.10.0", "0");
        LocalVersion("2.0.0");
        Run();
        // 1.10.0 gives 1*100 + 10*10 + 0 = 200 and 2.0.0 gives 2*100 = 200, so two different
        // versions log the same number.
        Assert.True(LoggedInfo("remoteServerVersion = 200"));
        Assert.True(LoggedInfo("localServerVersion = 200"));
        Assert.True(LoggedInfo("server version not force equal."));
    }

    [Fact]
    public void WithoutAVersionReplyTheStartGoesOn()
    {
        LocalVersion("1.0.0");
        Assert.True(Run());
        Assert.False(DialogShown);
    }

    [Theory]
    [InlineData("1.0.x", "1.0.0")]
    [InlineData("1.0.0", "")]
    public void AVersionTextThatIsNoVersionLetsTheStartGoOn(string remote, string local)
    {
        // Force-equal is on, so a readable mismatch would stop the start; text that is no version
        // is logged as an error and passes.
        Record(remote, "1");
        LocalVersion(local);
        Assert.True(Run());
        Assert.False(DialogShown);
        Assert.True(LoggedError("is not a version"));
    }

    [Fact]
    public void WithoutADownloadedFileThePackagedOneIsRead()
    {
        UseFakeDevice().PackagedFiles[GameManager.ServerVersionFile] = "1.5.0";
        Record("1.6.0", "0");
        // False shows that the packaged 1.5.0 was read: it is below 1.6.0, whereas an unreadable
        // version would have let the start go on.
        Assert.False(Run());
        Assert.True(DialogShown);
    }

    [Fact]
    public void TheScriptsReportTheGameServerReached()
    {
        Manager.SetAlreadyConnectedToServer();
        Assert.True(Manager.alreadyConnectedToServer);
        Assert.True(LoggedInfo("alreadyConnectedToServer!"));
    }
}
