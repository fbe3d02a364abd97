/*
 * Checks small developer helpers by driving frames of chosen length and reading statics, recorded
 * messages or the log. The frame-rate test steps TestFpsLog through two windows, the background
 * test collects what Recorder components hear, and the facade test compares log lines. Dispose
 * restores the static rate and time scale, which would otherwise leak into later tests.
 */
using Client.Tests.Common;
using Engine.Core;
using ScriptApi;
using Time = Engine.Time.Time;

namespace Client.Tests.Telemetry.Tools;

/// <summary>The developer aids: the frame-rate window over real time, the simulated background switch, the do-nothing facades.</summary>
public sealed class DevAidsTests : EngineWorldTest
{
    public override void Dispose()
    {
        TestFpsLog.m_FPS = 0;
        Time.timeScale = 1;
        base.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // measured in real time, so a stopped game still has a rate
    public void Sixty_frames_in_a_second_read_sixty_until_the_next_window_ends(float timeScale)
    {
        Time.timeScale = timeScale;
        new GameObject("fps").AddComponent<TestFpsLog>();
        Frame(1f / 60);                // the first frame opens the window
        // With the opening frame not counted, 59 frames make 59/60 s, so the window is still open
        // and the rate still 0.
        Frames(59, 1f / 60);
        Assert.Equal(0f, TestFpsLog.getFps());
        Frame(1f / 60);                // 60 frames in a whole second
        Assert.Equal(60f, TestFpsLog.getFps(), 2);
        Frames(8, 0.0625f);
        Assert.Equal(60f, TestFpsLog.getFps(), 2);
        // Eight frames of 0.0625 s make 0.5 s and eight of 0.0626 s make 0.5008 s, so the window
        // closes at 1.0008 s with 16 / 1.0008, about 15.99.
        Frames(8, 0.0626f);            // the next window: 16 frames in just over 1.0 s
        Assert.InRange(TestFpsLog.getFps(), 15.9f, 16.1f);
    }

    /// <summary>
    /// The list is static and shared by all recorders, so a test must clear it before it starts.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> Heard = new();
        protected override void OnApplicationPause(bool pauseStatus) => Heard.Add(name + " pause " + pauseStatus);
        protected override void OnApplicationFocus(bool hasFocus) => Heard.Add(name + " focus " + hasFocus);
    }

    /// <summary>
    /// Leaving sends pause before focus, returning sends focus before pause. The inactive object
    /// must hear nothing, and the one without a recorder must not cause a "no receiver" log.
    /// </summary>
    [Fact]
    public void Background_and_back_deliver_pause_and_focus_in_order_to_every_active_object()
    {
        Recorder.Heard.Clear();
        new GameObject("a").AddComponent<Recorder>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        new GameObject("plain");
        var switcher = new GameObject("switch").AddComponent<simulateSwitchToBackground>()!;

        switcher.sendEnterBackgroundMessage();
        switcher.sendEnterFoegroundMessage();

        Assert.Equal(new[] { "a pause True", "a focus False", "a focus True", "a pause False" }, Recorder.Heard);
        Assert.False(Logged.Contains("no receiver"));
    }

    [Fact]
    public void The_crash_facade_only_says_it_started_and_the_test_hook_logs_its_line()
    {
        BuglyController.updateConfig("channel", "1.0");
        BuglyController.setUserId("user-1");
        BuglyController.release();
        // Checked before init, so the three calls above are shown to log nothing.
        Assert.Empty(Logged.Entries);
        BuglyController.init();
        TestManager.callTest();
        EngineDebug.Break();
        Assert.Equal(new[] { "bugly init!", "TestManager call" }, Logged.Entries.Take(2).Select(e => e.Message));
    }
}
