/*
 * Feeds hand-written version replies to the manager's DoAppVersionAnalisys and checks which road
 * it takes: a forced store dialog, an optional one, or straight on to the hot update. Reply builds
 * the JSON and Evaluate passes it in with a fixed host and port. The result is read from the
 * dialog state, the manager's fields and the log. The running version is 1.2.3 throughout.
 */
using AppCore;
using Engine.App;
using Engine.Prefs;

namespace Client.Tests.Content.Update;

/// <summary>The evaluation of a version reply: forced store update, optional one, or on to the hot update.</summary>
public class AppVersionEvaluationTests : UpdateRoadTest
{
    const string Host = "https://versions.example";

    static string Reply(string appVersion, string force = "0", string specify = "", string downloadUrl = "https://store.example/app")
        => "{\"app_version\":\"" + appVersion + "\",\"client_version\":\"1.0\",\"client_hotversion\":\"1.0.5\","
           + "\"client_forceupdate\":\"" + force + "\",\"client_downloadurl\":\"" + downloadUrl + "\","
           + "\"server_version\":\"1.0.0\",\"server_forceequal\":\"0\","
           + "\"client_specify_forceupdate_version\":\"" + specify + "\"}";

    void Evaluate(string reply) => Manager.DoAppVersionAnalisys(reply, Host, 8081, DateTime.Now, Host + ":8081/get_vsn");

    /// <summary>
    /// The start of the hot update is recognised by its log line alone, so changing that text
    /// breaks these tests.
    /// </summary>
    bool HotUpdateStarted => LoggedInfo("CheckHotUpdate");

    public enum Outcome { HotUpdate, Optional, Forced }

    // running version (AppVersion 1.2.3), newest, force switch, forced list
    [Theory]
    [InlineData("1.2.3", "0", "", Outcome.HotUpdate)]
    [InlineData("1.2.2", "1", "", Outcome.HotUpdate)]
    [InlineData("1.3.0", "0", "", Outcome.Optional)]
    [InlineData("1.3.0", "1", "", Outcome.Forced)]
    [InlineData("1.10.0", "1", "", Outcome.Forced)]
    [InlineData("1.2.3", "0", "1.2.3", Outcome.Forced)]
    [InlineData("1.2.3", "0", "1.2.0,1.2.3", Outcome.Forced)]
    [InlineData("1.2.3", "0", "1.2.30", Outcome.HotUpdate)]
    [InlineData("1.2.3", "0", "11.2.3", Outcome.HotUpdate)]
    public void TheReplyDecidesTheRoad(string newest, string force, string specify, Outcome outcome)
    {
        // An older newest version, 1.2.2, goes on to the hot update even with the force switch on.
        // 1.10.0 counts as newer than 1.2.3, so parts compare as numbers, not text. The forced
        // list matches whole entries: 1.2.30 and 11.2.3 both contain 1.2.3 but do not force it.
        Evaluate(Reply(newest, force, specify));

        Assert.True(Manager.m_isCompleteAppVersionCheck);
        Assert.Equal(outcome == Outcome.HotUpdate, HotUpdateStarted);
        Assert.Equal(outcome != Outcome.HotUpdate, DialogShown);
        if (outcome == Outcome.HotUpdate) return;
        Assert.Equal(Lang("ui_tyxx_tips1891"), DialogText);
        // The second button is the way past the dialog, so only the optional outcome may show it.
        Assert.Equal(outcome == Outcome.Optional, Button2Shown);
        Assert.False(RobotShown);
    }

    [Fact]
    public void TheWeightedNumbersStillShowInTheLog()
    {
        Evaluate(Reply("1.10.0"));
        // The logged values fit weights of 100, 10 and 1: 1.10.0 gives 100 + 100 + 0 = 200, and
        // 1.2.3 gives 123.
        Assert.True(LoggedInfo("uLastVersion = 200"));
        Assert.True(LoggedInfo("uCurrentVersion = 123"));
    }

    [Fact]
    public void TheOptionalDialogOpensTheStoreOrGoesOnToTheHotUpdate()
    {
        var opened = new List<string>();
        // Replaces the real launcher so that no browser opens. The address may be the last entry
        // of the argument list or sit in the plain argument string, so both are read.
        Application.SetUrlLauncher(start => { opened.Add(start.ArgumentList.LastOrDefault() ?? start.Arguments); return true; });
        Evaluate(Reply("1.3.0"));
        Assert.Equal("https://store.example/app", Manager.storeUrl);

        Click1();
        // Opening the store leaves the dialog up, so the player can still choose the second
        // button.
        Assert.True(DialogShown);
        Assert.Single(opened);
        Assert.Contains("https://store.example/app", opened[0]);

        Click2();
        Assert.False(DialogShown);
        Assert.True(HotUpdateStarted);
    }

    [Fact]
    public void TheForcedDialogNeverCloses()
    {
        Application.SetUrlLauncher(_ => true);
        Evaluate(Reply("2.0.0", "1"));
        // Clicked twice to show that the dialog survives repeated visits to the store.
        Click1();
        Click1();
        Assert.True(DialogShown);
        Assert.False(Button2Shown);
        Assert.False(HotUpdateStarted);
    }

    /// <summary>
    /// The cases are an empty text, JSON without a download address, and a page that mentions
    /// client_downloadurl without being JSON. The name appearing in the text is therefore not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"app_version\":\"9.0.0\"}")]
    [InlineData("<html>client_downloadurl</html>")]
    public void ATextThatIsNoVersionReplyChangesNothing(string reply)
    {
        Evaluate(reply);
        Assert.False(Manager.m_isCompleteAppVersionCheck);
        Assert.Null(Manager.m_versionCheckJsonParse);
        Assert.True(Logged.Contains("app version check error!", Engine.Logging.LogLevel.Error));
        Assert.False(DialogShown);
        Assert.False(HotUpdateStarted);
    }

    [Fact]
    public void AGoodReplyIsKeptAndItsHostRemembered()
    {
        Evaluate(Reply("1.2.3"));
        Assert.Equal("1.0.5", Manager.m_versionCheckJsonParse!.client_hotversion);
        // The host is stored without its scheme or port.
        Assert.Equal("versions.example", Prefs.GetString(GameManager.FastestHostPreference));
        Assert.True(LoggedInfo("app_version = 1.2.3"));
        Assert.True(LoggedInfo("client_specify_forceupdate_version = "));
    }

    /// <summary>
    /// Only two fields are present. The configuration error is shown, yet evaluation continues, and
    /// with no force switch the newer 1.3.0 leads to the optional dialog.
    /// </summary>
    [Fact]
    public void AnIncompleteRecordShowsTheConfigurationErrorAndIsStillUsed()
    {
        Evaluate("{\"app_version\":\"1.3.0\",\"client_downloadurl\":\"https://store.example/x\"}");
        Assert.Equal("https://store.example/x", Manager.storeUrl);
        // The optional dialog follows the configuration error and takes its place.
        Assert.Equal(Lang("ui_tyxx_tips1891"), DialogText);
        // The second dialog has replaced the error by now, so the log is the remaining proof that
        // it was shown.
        Assert.Contains(Logged.Entries, e => e.Message == "launch dialog: Version info config error!");
    }

    /// <summary>
    /// A newest version that cannot be read as numbers must not block the player with a store
    /// dialog.
    /// </summary>
    [Fact]
    public void ANewestVersionThatIsNoVersionGoesOnToTheHotUpdate()
    {
        Evaluate(Reply("latest"));
        Assert.True(HotUpdateStarted);
        Assert.False(DialogShown);
    }
}
