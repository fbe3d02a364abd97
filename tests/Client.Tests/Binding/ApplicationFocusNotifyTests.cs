/*
 * Raises focus changes through EngineRuntime.NotifyFocus and checks two effects: the words that a
 * Lua table registered as net.NetWork records, and the StopVibrate calls that the fake device
 * counts. The constructor prepares both for each test and puts the component on a live object. The
 * inited flag and dispatch_ are static, so they are cleared before and after each test, and
 * setInited then decides whether the scripts hear anything.
 */
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using ScriptApi;

namespace Client.Tests.Binding;

/// <summary>Focus changes reach "net.NetWork".focusNotify once the scripts are ready; losing focus stops vibration.</summary>
public class ApplicationFocusNotifyTests : LuaWorldTest
{
    readonly FakeDeviceActivity _device;

    public ApplicationFocusNotifyTests()
    {
        // Static values outlive a test instance, so a flag left on by an earlier test would let
        // notices through before this test calls setInited.
        ApplicationFocusNotify.inited = false;
        ApplicationFocusNotify.dispatch_ = null;
        _device = UseFakeDevice();
        _ = new GameObject("focus").AddComponent<ApplicationFocusNotify>();
        Run("""
            notices = {}
            package.loaded['net.NetWork'] = { focusNotify = function(focus) notices[#notices + 1] = tostring(focus) end }
            """);
    }

    public override void Dispose()
    {
        ApplicationFocusNotify.inited = false;
        ApplicationFocusNotify.dispatch_ = null;
        base.Dispose();
    }

    string Notices() => (string)Run("return table.concat(notices, ' ')")!;

    [Fact]
    public void BeforeTheScriptsAreReadyLosingFocusOnlyStopsVibration()
    {
        EngineRuntime.NotifyFocus(false);
        EngineRuntime.NotifyFocus(true);

        Assert.Equal("", Notices());
        // One call for two changes: losing focus stops the vibration, regaining it does not.
        Assert.Equal(1, _device.Count(nameof(IDeviceActivity.StopVibrate)));
    }

    [Fact]
    public void OnceReadyBothDirectionsReachTheScripts()
    {
        Run("ScriptApi.ApplicationFocusNotify.setInited(true)");
        Assert.True(ApplicationFocusNotify.inited);

        EngineRuntime.NotifyFocus(false);
        EngineRuntime.NotifyFocus(true);

        Assert.Equal("false true", Notices());
        Assert.Equal(1, _device.Count(nameof(IDeviceActivity.StopVibrate)));
        // The function reference must outlive both calls; if the first notice released it, the
        // next one would meet a dead reference.
        Assert.True(ApplicationFocusNotify.dispatch_!.IsAlive);
    }

    [Fact]
    public void TheScriptsCanStopListening()
    {
        Run("ScriptApi.ApplicationFocusNotify.setInited(true) ScriptApi.ApplicationFocusNotify.setInited(false)");
        EngineRuntime.NotifyFocus(false);
        Assert.Equal("", Notices());
    }

    /// <summary>
    /// The first two rows offer nothing callable and are passed over without an error. The third
    /// fails while the function runs and the fourth while the module loads, and both must be logged
    /// with the Lua message.
    /// </summary>
    [Theory]
    [InlineData("package.loaded['net.NetWork'] = {}", null)]
    [InlineData("package.loaded['net.NetWork'] = { focusNotify = 'later' }", null)]
    [InlineData("package.loaded['net.NetWork'] = { focusNotify = function() error('focus broke') end }", "focus broke")]
    [InlineData("package.loaded['net.NetWork'] = nil package.preload['net.NetWork'] = function() error('module broke') end", "module broke")]
    public void AModuleThatCannotListenIsSkipped(string module, string? logged)
    {
        Run(module);
        ApplicationFocusNotify.setInited(true);
        EngineRuntime.NotifyFocus(false);

        if (logged == null) Assert.Empty(Errors);
        else Assert.Contains(Errors, e => e.StartsWith("ApplicationFocusNotify net.NetWork.focusNotify failed") && e.Contains(logged));
        Assert.Equal(1, _device.Count(nameof(IDeviceActivity.StopVibrate)));
    }

    [Fact]
    public void WithoutALuaManagerNothingIsCalled()
    {
        // Listening is switched on before the facade is released, so it is the missing manager,
        // not the flag, that keeps the notice away.
        ApplicationFocusNotify.setInited(true);
        ((Facade)AppFacade.Instance).Release();
        EngineRuntime.NotifyFocus(true);
        Assert.Equal("", Notices());
        Assert.Empty(Errors);
    }

    [Fact]
    public void BrokenDeviceServicesDoNotStopTheNotice()
    {
        _device.Failure = new InvalidOperationException("no vibrator");
        ApplicationFocusNotify.setInited(true);
        EngineRuntime.NotifyFocus(false);

        Assert.True(LoggedWarning("stopping the vibration failed"));
        Assert.Equal("false", Notices());
    }
}
