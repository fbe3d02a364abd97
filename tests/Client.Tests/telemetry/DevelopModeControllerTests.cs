/*
 * Loads the launch scene over marker files placed beforehand and checks which static switches of
 * DevelopModeController turn on, what its version line says and how taps reveal that line. Markers
 * have to be in place before Launch, since they are read while the scene starts, some of them over
 * several frames. Launch runs frames until those reads are done, and the tests then look at the
 * static getters, the Text components and the log. The version line is hidden or shown by its
 * scale, zero or one, which LineScale reads.
 */
using System.Numerics;
using AppCore;
using Client.Tests.Launch;
using Engine.Core;
using Engine.Prefs;
using Engine.Scenes;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.Telemetry;

/// <summary>The developer switches as the demo's launch scene sets them from the marker files, and its version line.</summary>
public class DevelopModeControllerTests : LaunchWorldTest
{
    public DevelopModeControllerTests() => UseDemoScenes();

    public enum Where { Persistent, PackagedDevice, PackagedFolder }

    /// <summary>Loads the scene "launch" and runs frames until every packaged marker has been read.</summary>
    void Launch()
    {
        // One frame lets the scene's components start before the loop looks at the counter, which
        // might otherwise still be 0 because no read has begun.
        SceneManager.LoadScene("launch");
        Frame();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Both conditions are needed: the reads may be over while the initialisation has not yet
        // set its status back to "0". The 20 s limit turns a hang into a failed assertion.
        while ((DevelopModeController.PendingMarkerReads > 0 || DevelopModeController.m_strOpenUpdate != "0") && DateTime.UtcNow < deadline)
        {
            // A short pause gives reads outside the frame loop time to finish between frames.
            Thread.Sleep(2);
            Frame();
        }
        Assert.Equal("0", DevelopModeController.m_strOpenUpdate);
    }

    /// <summary>
    /// The three places are the persistent folder, the packaged files offered by the fake device
    /// and the packaged folder on disk. A marker counts only in the place its switch looks in, so
    /// the cases also try the wrong one.
    /// </summary>
    void Place(string file, Where where, string text)
    {
        switch (where)
        {
            case Where.Persistent: Write(Path.Combine("persistent", file), text); break;
            case Where.PackagedDevice: Device.PackagedFiles[file] = text; break;
            default: Write(Path.Combine("packaged", file), text); break;
        }
    }

    /// <summary>
    /// Holds the getters and not their values, so they are read after the launch; the keys are the
    /// short names used in the test data.
    /// </summary>
    static readonly Dictionary<string, Func<bool>> Switches = new()
    {
        ["geek"] = DevelopModeController.isShowDevelopPanel,
        ["tester"] = DevelopModeController.isTester,
        ["develop"] = DevelopModeController.isDevelopMode,
        ["noPanel"] = DevelopModeController.isNotShowDevPanel,
        ["business"] = DevelopModeController.isBusinessMode,
        ["noHotFix"] = DevelopModeController.isDisableHotFix,
    };

    // file, where it is put, its text (null: absent), the switch it should turn, and whether it is on
    [Theory]
    [InlineData("iamgeek.txt", Where.Persistent, null, "geek", false)]
    [InlineData("iamgeek.txt", Where.Persistent, "", "geek", true)]
    [InlineData("iamgeek.txt", Where.Persistent, "1", "geek", true)]
    [InlineData("iamgeek.txt", Where.PackagedFolder, "1", "geek", false)]
    [InlineData("iamtester.txt", Where.Persistent, null, "tester", false)]
    [InlineData("iamtester.txt", Where.Persistent, "", "tester", true)]
    [InlineData("iamtester.txt", Where.PackagedDevice, "1", "tester", false)]
    [InlineData("developmode.txt", Where.PackagedDevice, null, "develop", false)]
    [InlineData("developmode.txt", Where.PackagedDevice, "", "develop", false)]
    [InlineData("developmode.txt", Where.PackagedDevice, "qa build", "develop", true)]
    [InlineData("developmode.txt", Where.Persistent, "qa build", "develop", false)]
    [InlineData("notShowDevelopPanel.txt", Where.PackagedFolder, null, "noPanel", false)]
    [InlineData("notShowDevelopPanel.txt", Where.PackagedFolder, "", "noPanel", false)]
    [InlineData("notShowDevelopPanel.txt", Where.PackagedFolder, "1", "noPanel", true)]
    [InlineData("notShowDevelopPanel.txt", Where.Persistent, "1", "noPanel", false)]
    [InlineData("businessmode.txt", Where.PackagedFolder, "", "business", false)]
    [InlineData("businessmode.txt", Where.PackagedFolder, "on", "business", true)]
    [InlineData("businessmode.txt", Where.Persistent, "on", "business", false)]
    [InlineData("disablehotfix.txt", Where.PackagedFolder, "", "noHotFix", false)]
    [InlineData("disablehotfix.txt", Where.PackagedFolder, "1", "noHotFix", true)]
    [InlineData("disablehotfix.txt", Where.Persistent, "1", "noHotFix", false)]
    public void EachMarkerTurnsItsSwitchAndNoOther(string file, Where where, string? text, string turned, bool on)
    {
        // Null means no file at all, which is a different case from an empty one.
        if (text != null) Place(file, where, text);

        Launch();

        // Expects true only for the named switch in an "on" case. With "geek" on, the other five
        // must be false, which catches a marker that turns a second switch.
        foreach (var (name, read) in Switches)
            Assert.True(read() == (name == turned && on), name + " is " + read() + " with " + file + " " + where + " " + (text ?? "absent"));
    }

    [Fact]
    public void DevelopModeKeepsItsTextAndShowsIt()
    {
        // The text has spaces in it, so the checks show that the whole line is kept and not just
        // its first word.
        Device.PackagedFiles["developmode.txt"] = "qa build uwa";
        Launch();

        Assert.Equal("qa build uwa", DevelopModeController.getDevelopModeInfo());
        Assert.Equal("qa build uwa", Component<Text>(DevelopModeController.DevelopModeInfoPath).text);
        Assert.True(LoggedInfo("developModeInfo = qa build uwa"));
        Assert.False(DevelopModeController.getBuildAppVersionEqualed());
    }

    [Fact]
    public void TheInitialisationLeavesItsBreadcrumbsAndThenClearsTheStatus()
    {
        Launch();

        // Cuts the common prefix off and keeps the log's order, so a step that is skipped,
        // repeated or moved fails the comparison.
        var crumbs = InfoLines.Where(l => l.StartsWith("DevelopModeController: status ", StringComparison.Ordinal))
            .Select(l => l["DevelopModeController: status ".Length..]);
        Assert.Equal(new[] { "00", "01", "01_1", "01_2", "02", "02_1", "03", "04", "05" }, crumbs);
        Assert.True(LoggedInfo("not develop mode!"));
        Assert.True(LoggedInfo("enable hotfix!"));
    }

    [Theory]
    [InlineData("", "v1.2.3-45-7-0")]
    [InlineData("s12", "v1.2.3-45-7-0-s12")]
    public void TheVersionLineJoinsAppVersionCodeContentVersionAndServerMark(string serverMark, string expected)
    {
        Device.VersionCode = 45;
        // The line break must be trimmed, or it would end up in the middle of the version line.
        Device.PackagedFiles["version.txt"] = "7\n";
        // An empty mark leaves the preference unset, and the expected line then ends without a
        // further dash.
        if (serverMark.Length > 0) Prefs.SetString("server_mark", serverMark);

        Launch();

        Assert.Equal(expected, DevelopModeController.getAppInfo());
        Assert.Equal(expected, Component<Text>(DevelopModeController.AppInfoPath).text);
        Assert.Equal("7", DevelopModeController.getHotUpdateVersion());
    }

    [Fact]
    public void TheDownloadedContentVersionWinsAndAPatchUpdatesTheLineWithoutShowingIt()
    {
        Device.VersionCode = 45;
        Device.PackagedFiles["version.txt"] = "7";
        // Both version files exist, 7 packaged and 9 downloaded, so the 9 in the line shows which
        // one takes precedence.
        Write("persistent/StreamingAssets/version.txt", "9");
        Launch();
        Assert.Equal("v1.2.3-45-9-0", DevelopModeController.getAppInfo());

        // Puts the new content version into the text, while the scale stays zero and the line
        // stays hidden.
        DevelopModeController.updateAppInfo("10");

        Assert.Equal("v1.2.3-45-10-0", Component<Text>(DevelopModeController.AppInfoPath).text);
        Assert.Equal(Vector3.Zero, LineScale);
    }

    /// <summary>
    /// Looked up anew at each use, so it gives the current scale; the object is expected to exist
    /// even while its line is hidden.
    /// </summary>
    Vector3 LineScale => LaunchScreenPaths.FindQuietly(DevelopModeController.AppInfoPath)!.transform.localScale;

    string ShowMarker => Path.Combine(PersistentPath, "showappinfo.txt");

    [Fact]
    public void FiveTapsChangeNothingTheSixthRevealsTheLineForGood()
    {
        Launch();
        var button = Component<Button>(DevelopModeController.AppInfoButtonPath);

        // Five taps are one short of the reveal: neither the scale nor the marker file may change
        // yet.
        for (int i = 0; i < 5; i++) button.onClick.Invoke();
        Assert.Equal(Vector3.Zero, LineScale);
        Assert.False(File.Exists(ShowMarker));

        button.onClick.Invoke();
        Assert.Equal(Vector3.One, LineScale);
        Assert.Equal("1", File.ReadAllText(ShowMarker));

        var controller = EngineObject.FindObjectOfType<DevelopModeController>()!;
        // The count drops to -100 on the reveal, so even if the 20 taps below were all counted it
        // would reach only -80, far from six.
        Assert.Equal(-100, controller.appInfoClickedCount);
        // With the file deleted, a later write would be noticed as its return.
        File.Delete(ShowMarker);
        for (int i = 0; i < 20; i++) button.onClick.Invoke();
        Assert.False(File.Exists(ShowMarker));
    }

    [Fact]
    public void WithTheMarkerTheLineIsVisibleFromTheFirstFrame()
    {
        // Written before the load and checked after a single frame, without Launch, so the line
        // may not wait for the packaged reads.
        Write("persistent/showappinfo.txt", "1");
        SceneManager.LoadScene("launch");
        Frame();
        Assert.Equal(Vector3.One, LineScale);
    }

    [Fact]
    public void AfterARestartTheNewComponentGoesAwayAndTheBuildCountsAsMatching()
    {
        Device.PackagedFiles["developmode.txt"] = "qa";
        Launch();
        Assert.False(DevelopModeController.getBuildAppVersionEqualed());
        var first = EngineObject.FindObjectOfType<DevelopModeController>()!;
        // The component has been moved to the kept scene, which is why it is still there when a
        // second one appears.
        Assert.Equal(SceneManager.KeptSceneName, first.gameObject.scene.name);

        // Stands for the component that the launch scene would bring along on a restart; the frame
        // after it lets that component start and remove itself.
        var second = new GameObject("DevelopModeController").AddComponent<DevelopModeController>()!;
        Frame();

        Assert.True(second == null);
        Assert.True(first != null);
        // This was false after the first launch with the same marker; the second component's start
        // is what changes it.
        Assert.True(DevelopModeController.getBuildAppVersionEqualed());
        Assert.True(LoggedInfo("m_developMode = True"));
    }

    [Fact]
    public void TheLogViewerCountsAsPresentUntilItIsRemoved()
    {
        var reporter = new GameObject(DevelopModeController.ReporterObjectName);
        Assert.True(DevelopModeController.isEnableLog());

        DevelopModeController.RemoveReporter();
        // The removal is checked only after a frame, which gives the destruction time to take
        // effect.
        Frame();

        Assert.False(DevelopModeController.isEnableLog());
        Assert.True(reporter == null);
    }

    [Fact]
    public void OutsideDevelopModeTheLogViewerIsHidden()
    {
        // The log viewer lives across scene loads, as the restart's keep list expects.
        var reporter = new GameObject(DevelopModeController.ReporterObjectName);
        // Without this the scene load in Launch would destroy the object, and there would be
        // nothing left to check.
        GameObject.DontDestroyOnLoad(reporter);
        Launch();
        Assert.False(reporter.activeSelf);
    }

    [Fact]
    public void AMissingOrOversizedPackagedMarkerCountsAsAbsent()
    {
        // One byte over the limit. The text is not empty, so it would turn business mode on if its
        // size were accepted.
        Write("packaged/businessmode.txt", new string('x', DevelopMarkers.MaxPackagedBytes + 1));
        Launch();
        Assert.False(DevelopModeController.isBusinessMode());
        Assert.True(LoggedWarning("businessmode.txt is"));
    }
}
