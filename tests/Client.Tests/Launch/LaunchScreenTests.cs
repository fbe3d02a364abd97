/*
 * Checks what the game manager shows on the launch screen frame by frame, and what the developer
 * switches answer on each platform. The manager is created without a launch scene, so the
 * constructor hands it a slider and two labels directly. A display test sets fields or statics,
 * advances time with Frame where the result depends on it, then calls DoUpdate itself and reads
 * the widgets back. The statics involved outlive a test, and the base class resets them before and
 * after each one.
 */
using AppCore;
using Engine.App;
using Engine.Core;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.Launch;

/// <summary>The game manager's frame step over a progress bar and two labels of its own.</summary>
public class LaunchScreenTests : LaunchWorldTest
{
    readonly GameManager m_manager;
    readonly Slider m_slider;

    /// <summary>
    /// The base constructor has already reset the statics, so adding the manager here measures the
    /// screen and logs its missing objects afresh. The widgets are assigned afterwards because that
    /// lookup finds no launch scene.
    /// </summary>
    public LaunchScreenTests()
    {
        // On its own the manager stops after the install check: no facade, no launch scene.
        m_manager = new GameObject("GameManager").AddComponent<GameManager>()!;
        m_slider = new GameObject("sldLoading").AddComponent<Slider>()!;
        m_manager.m_progressSlider = m_slider;
        m_manager.m_txtPercentProgress = new GameObject("txtPercent").AddComponent<Text>();
        m_manager.m_txtProgress = new GameObject("txtContent").AddComponent<Text>();
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 0.699 is 69.9 percent and shows 69%. The 0.7 row
    /// matters because 0.7f lies slightly below 0.7, so a cut made in higher precision would show
    /// 69%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.005f, "0%")]
    [InlineData(0.699f, "69%")]
    [InlineData(0.7f, "70%")]
    [InlineData(1f, "100%")]
    public void ThePercentIsCutTowardsZero(float value, string shown) => Assert.Equal(shown, GameManager.PercentOf(value));

    /// <summary>
    /// The bar starts at 0 and one step covers 0.1 s, so the rates are 0.1 per second while the
    /// start-up runs (0.01) and 0.5 per second once it is done (0.05).
    /// </summary>
    [Theory]
    [InlineData(false, 0.01f)]
    [InlineData(true, 0.05f)]
    public void TheBarCreepsFasterOnceTheStartUpIsDone(bool allDone, float afterATenth)
    {
        m_manager.m_isAllPreWorkOk = allDone;
        Frame(0.1f);
        m_manager.DoUpdate();
        Assert.Equal(afterATenth, m_slider.value, 5);
    }

    [Fact]
    public void TheCreepStopsAtExactlySeventyPercent()
    {
        // At the fast rate 0.02 s adds 0.01, which would carry the bar to 0.709. The step must
        // clamp to 0.7 itself, hence the comparison without a tolerance, and it lowers
        // m_isCheckingVersion on arrival.
        m_slider.value = 0.699f;
        m_manager.m_isAllPreWorkOk = true;
        Frame(0.02f);
        m_manager.DoUpdate();
        Assert.Equal(0.7f, m_slider.value);
        Assert.False(m_manager.m_isCheckingVersion);
        Assert.Equal("70%", m_manager.m_txtPercentProgress!.text);

        // Half a second at the fast rate would add 0.25, so an unchanged value shows that the
        // creep has ended.
        Frame(0.5f);
        m_manager.DoUpdate();
        Assert.Equal(0.7f, m_slider.value);
    }

    [Fact]
    public void AValueJustBelowShowsSixtyNine()
    {
        m_slider.value = 0.699f;
        // With the check over, DoUpdate leaves the bar at 0.699 and only refreshes the label.
        m_manager.m_isCheckingVersion = false;
        m_manager.DoUpdate();
        Assert.Equal("69%", m_manager.m_txtPercentProgress!.text);
    }

    // develop mode, content update running, status line shown
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void TheStatusLineShowsInDevelopModeAndDuringAnUpdate(bool developMode, bool updating, bool statusShown)
    {
        DevelopModeController.m_developMode = developMode;
        GameManager.isUpdatePatch = updating;
        // Hidden beforehand so that the first row proves DoUpdate switches the percent label back
        // on, not merely that it was left visible.
        m_manager.m_txtPercentProgress!.gameObject.SetActive(false);

        m_manager.DoUpdate();

        Assert.Equal(statusShown, m_manager.m_txtProgress!.gameObject.activeSelf);
        if (!statusShown) Assert.True(m_manager.m_txtPercentProgress.gameObject.activeSelf);
    }

    [Fact]
    public void TheDesktopEditorsCountAsDevelopMode()
    {
        // The base class sets a Linux player, which is not develop mode. Only the platform changes
        // here; m_developMode stays at its reset value.
        Application.OverridePlatform(RuntimePlatform.WindowsEditor);
        m_manager.DoUpdate();
        Assert.True(m_manager.m_txtProgress!.gameObject.activeSelf);
    }

    [Fact]
    public void AFailedDownloadIsReportedOnce()
    {
        var reports = 0;
        // DoUpdate passes itself to this hook and lowers the error flag, so the second call finds
        // nothing to report. The base class resets the hook afterwards.
        GameManagerServices.ReportDownloadFailure = gm => { reports++; Assert.Same(m_manager, gm); };
        m_manager.m_isDownloadFileOccurError = true;

        m_manager.DoUpdate();
        m_manager.DoUpdate();

        Assert.Equal(1, reports);
        Assert.False(m_manager.m_isDownloadFileOccurError);
    }

    [Fact]
    public void WithoutAProgressBarTheFrameStepDoesNothingHarmful()
    {
        // Without a slider the step must neither throw nor finish the version check, so the flag
        // stays up.
        m_manager.m_progressSlider = null;
        m_manager.DoUpdate();
        Assert.True(m_manager.m_isCheckingVersion);
    }

    [Fact]
    public void TheScreenIsMeasuredOncePerProcess()
    {
        // Zero means "not measured yet". The manager from the constructor has already taken a
        // height, so the static is cleared to let the next one measure again.
        GameManager.s_screenHeight = 0;
        Screen.SetMetrics(1656, 3584, Screen.dpi);
        new GameObject("GameManager").AddComponent<GameManager>();
        Assert.Equal(3584, GameManager.s_screenHeight);
        Assert.Equal(2f, GameManager.s_softKeyBoardAdjustPar);

        // A second measurement would store 896. The kept 3584 shows that a later manager reuses
        // the first result, scale factor included.
        Screen.SetMetrics(414, 896, Screen.dpi);
        new GameObject("GameManager").AddComponent<GameManager>();
        Assert.Equal(3584, GameManager.s_screenHeight);
        Assert.Equal(2f, GameManager.s_softKeyBoardAdjustPar);
    }

    [Fact]
    public void WithoutTheLaunchScreenEachMissingObjectIsNamedOnce()
    {
        // Nothing is run here because the constructor's AddComponent already did the lookup.
        // Reported names are remembered statically, and the warning appears in this test only
        // because the base class forgets them first.
        Assert.True(LoggedWarning("the object " + LaunchScreenPaths.Slider + " is missing"));
        Assert.Equal(1, Logged.Entries.Count(e => e.Message.Contains(LaunchScreenPaths.Slider + " is missing", StringComparison.Ordinal)));
        Assert.True(LoggedError("there is no resource manager"));
    }
}

public class DeveloperSwitchTests : LaunchWorldTest
{
    /// <summary>
    /// Runs on the base class's Linux player platform. Logging is the exception among the switches,
    /// being on by default, and the build version counts as equal.
    /// </summary>
    [Fact]
    public void WithoutMarkerFilesEverySwitchIsOff()
    {
        Assert.False(DevelopModeController.isDevelopMode());
        Assert.False(DevelopModeController.isTester());
        Assert.False(DevelopModeController.isShowDevelopPanel());
        Assert.False(DevelopModeController.isNotShowDevPanel());
        Assert.False(DevelopModeController.isBusinessMode());
        Assert.False(DevelopModeController.isDisableHotFix());
        Assert.True(DevelopModeController.isEnableLog());
        Assert.Equal("0.1", DevelopModeController.getHotUpdateVersion());
        Assert.Equal("", DevelopModeController.getServerVersion());
        Assert.True(DevelopModeController.getBuildAppVersionEqualed());
    }

    /// <summary>
    /// The Linux editor is deliberately among the false rows. In all four rows
    /// getBuildAppVersionEqualed is the opposite of develop mode, so changing one rule affects the
    /// other.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    [InlineData(RuntimePlatform.OSXEditor, true)]
    [InlineData(RuntimePlatform.LinuxEditor, false)]
    [InlineData(RuntimePlatform.Android, false)]
    public void TheWindowsAndMacEditorsAreAlwaysInDevelopMode(RuntimePlatform platform, bool developMode)
    {
        Application.OverridePlatform(platform);
        Assert.Equal(developMode, DevelopModeController.isDevelopMode());
        Assert.Equal(!developMode, DevelopModeController.getBuildAppVersionEqualed());
    }
}
