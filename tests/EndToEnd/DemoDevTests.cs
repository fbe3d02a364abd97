/*
 * Walks one panel through its states in a single test, because the steps build on each other:
 * refused start, allowed start, then the buttons in turn. Effects are read from the captured log,
 * the object tree and the static frame-rate value, while a scripted ping service stands in for the
 * network. The static state touched here is put back in Dispose.
 */
using Engine.Core;
using Engine.Platform;
using EndToEnd.ContentBuilderTests;
using ScriptApi;

namespace EndToEnd;

/// <summary>
/// The demo's developer panel: hidden without the developer marker; with it, its buttons turn on the
/// frame-rate overlay and the latency line to the game server and send the game to the background and back.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoDevTests : DemoModuleTest
{
    /// <summary>
    /// The 42 set here is the figure expected in the latency line below.
    /// </summary>
    readonly ScriptedPingService m_pings = new() { AnswerAtOnce = 42 };

    public DemoDevTests() : base("dev-panel-") => DevicePlatform.Ping = m_pings;

    public override void Dispose()
    {
        DevelopModeController.m_isShowDevelopPanel = false;
        DevicePlatform.Ping = null!;
        TestFpsLog.m_FPS = 0;
        base.Dispose();
    }

    [Fact]
    public void The_panel_shows_only_with_the_marker_and_its_buttons_work()
    {
        OpenPanelCanvas();
        using var lua = DemoLua();
        lua.DoString("dev = require('demo.DemoDev')", "=test");
        // Has to come before the flag is set: this is the hidden case, and it must leave no canvas
        // object behind.
        Assert.Equal(false, lua.DoString("return dev.start()", "=test")[0]);
        Assert.Null(GameObject.Find(DevCanvas));

        DevelopModeController.m_isShowDevelopPanel = true;
        Assert.Equal(true, lua.DoString("return dev.start()", "=test")[0]);
        Assert.NotNull(GameObject.Find(DevCanvas + "/DevButtons/DevFPS"));

        Click("FPS");
        // 70 frames of 1/60 s are about 1.17 s of manual clock, so the rate should come out near
        // 60, inside the range of 50 to 70.
        for (int i = 0; i < 70; i++) Frame();
        Assert.True(GameObject.Find("FpsLog") != null, Said());
        Assert.InRange(TestFpsLog.getFps(), 50f, 70f);

        Click("Ping");
        for (int i = 0; i < 10; i++) Frame();
        Assert.True(Said("DemoDev: latency <color=#1CBF1E>42ms</color>"), Said());
        Assert.Equal(AppCore.AppConst.GameServerHost, m_pings.Started[0].Address);
        // The same button is a toggle: the second press switches the line off.
        Click("Ping");
        Frame();
        Assert.True(Said("DemoDev: the latency line is off"));

        // No frame follows, so leaving and returning must both finish inside the click.
        Click("Bg");
        Assert.True(Said("DemoDev: the game went to the background and came back"), Said());
    }

    const string DevCanvas = "DevCanvas";

    void Click(string button) =>
        GameObject.Find(DevCanvas + "/DevButtons/Dev" + button)!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
}
