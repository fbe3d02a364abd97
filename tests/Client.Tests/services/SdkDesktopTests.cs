/*
 * Exercises SdkDesktop, which answers SDK calls by asking whatever activity
 * DevicePlatform.Activity holds. The constructor installs a FakeDeviceActivity there, each test
 * calls the SDK, and the fake's recorded calls show what reached the device. One data table,
 * Answers, drives both the success theory and the error theory. The notch height is the exception
 * to plain forwarding: SdkDesktop keeps it in the static notiHeight, so set-up and clean-up both
 * put that field back to -1.
 */
using Engine.Logging;
using Engine.Platform;
using ScriptApi;

namespace Client.Tests.Services;

/// <summary>
/// The tests replace process-wide statics. Sharing one xUnit collection keeps them from running in
/// parallel with the collection's other classes.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class SdkDesktopTests : IDisposable
{
    readonly FakeDeviceActivity _device = new();
    readonly SdkDesktop _sdk = new();
    readonly LogCapture _log = new();

    public SdkDesktopTests()
    {
        DevicePlatform.Activity = _device;
        // -1 means "not asked yet". The field is static, so a height cached by one test would
        // otherwise be served to the next.
        SdkDesktop.notiHeight = -1;
    }

    public void Dispose()
    {
        _log.Dispose();
        DevicePlatform.Reset();
        SdkDesktop.notiHeight = -1;
    }

    [Fact]
    public void The_notch_height_is_asked_once_and_then_served_from_the_cache()
    {
        _device.NotchHeight = 88;
        Assert.Equal(88, _sdk.getNotchHeight());
        Assert.True(_log.Contains("getNotchHeight"));
        // Emptying the log here lets the last assertion judge the second call alone.
        _log.Sink.Clear();

        // The device now says 12, yet 88 must come back. Getting 12 would mean the cache was
        // bypassed.
        _device.NotchHeight = 12;
        Assert.Equal(88, _sdk.getNotchHeight());
        Assert.Equal(1, _device.Count(nameof(IDeviceActivity.GetNotchHeight)));
        Assert.False(_log.Contains("getNotchHeight"));
    }

    /// <summary>
    /// -1 is both a possible device answer and the mark of an empty cache, so storing it caches
    /// nothing. The first call gets -1, the second asks again and gets 40, which makes two device
    /// calls.
    /// </summary>
    [Fact]
    public void A_notch_answer_of_minus_one_is_asked_again()
    {
        _device.NotchHeight = -1;
        Assert.Equal(-1, _sdk.getNotchHeight());
        _device.NotchHeight = 40;
        Assert.Equal(40, _sdk.getNotchHeight());
        Assert.Equal(2, _device.Count(nameof(IDeviceActivity.GetNotchHeight)));
    }

    /// <summary>
    /// Each row holds the activity method that must be reached, the SDK operation to run, and the
    /// answer expected from the fake as it is set up by default. Operations without a result return
    /// null, so they fit the same signature as the others. A new forwarding operation needs a row
    /// here to be covered by both theories.
    /// </summary>
    public static TheoryData<string, Func<SdkBase, object?>, object?> Answers => new()
    {
        { nameof(IDeviceActivity.GetSystemLanguage), s => s.getSystemLanguage(), "English" },
        { nameof(IDeviceActivity.GetUniqueId), s => s.getUniqueId(), "0123456789abcdef" },
        { nameof(IDeviceActivity.GetMacAddress), s => s.getMacAddress(), "02:00:00:00:00:00" },
        { nameof(IDeviceActivity.GetClipboardContent), s => s.getClipboardContent(), "" },
        { nameof(IDeviceActivity.GetVersionCode), s => s.getVersionCode(), 1 },
        { nameof(IDeviceActivity.GetFileText), s => s.GetFileText("missing.txt"), "" },
        { nameof(IDeviceActivity.IsFileExist), s => s.IsFileExist("missing.txt"), false },
        { nameof(IDeviceActivity.IsNotificationEnabled), s => s.isNotificationEnabled(), true },
        { nameof(IDeviceActivity.GetDeviceMemory), s => s.getDeviceMemory(), 4096 },
        { nameof(IDeviceActivity.CopyTextToClipboard), s => { s.copyString("x"); return null; }, null },
        { nameof(IDeviceActivity.DetectNotchScreen), s => { s.detectNotchScreen(); return null; }, null },
        { nameof(IDeviceActivity.EnterAppDetailSetting), s => { s.enterAppDetailSetting(); return null; }, null },
        { nameof(IDeviceActivity.CopyFileFromStreamingAsset), s => { s.copyFileFromStreamingAsset("/data", "a.txt"); return null; }, null },
        { nameof(IDeviceActivity.GotoNotificationSetting), s => { s.gotoNotificationSetting(); return null; }, null },
        { nameof(IDeviceActivity.StartVibrate), s => { s.startVibrate(new long[] { 0, 100 }, 1); return null; }, null },
        { nameof(IDeviceActivity.StopVibrate), s => { s.stopVibrate(); return null; }, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_operation_asks_the_device_activity_once(string activityCall, Func<SdkBase, object?> operation, object? expected)
    {
        Assert.Equal(expected, operation(_sdk));
        // Comparing the whole call list also catches a second call or a call to a different
        // activity method.
        Assert.Equal(new[] { activityCall }, _device.Calls);
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_failing_device_activity_passes_its_error_to_the_caller(string activityCall, Func<SdkBase, object?> operation, object? expected)
    {
        // The shared rows have three columns, so the parameter must exist even though a failing
        // call has no answer to compare.
        _ = expected;
        var failure = new InvalidOperationException("the device is gone");
        _device.Failure = failure;
        // Assert.Same demands the very exception object the device threw, so wrapping or replacing
        // it would fail the test.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => operation(_sdk)));
        Assert.Equal(new[] { activityCall }, _device.Calls);
    }

    [Fact]
    public void Answers_that_need_no_device_do_not_ask_it()
    {
        _sdk.CustomService("sid", "uid", "3", "1");
        _sdk.ShowStatusBar(true);
        _sdk.InitHelpShift();
        Assert.Equal(0, _sdk.getBottomExtraHeight());
        Assert.False(_sdk.IsSupportSignInWithApple());
        Assert.Empty(_device.Calls);
    }

    [Fact]
    public void Store_updates_and_sign_in_are_not_available_here()
    {
        Assert.Throws<NotImplementedException>(() => _sdk.UpdateCall());
        Assert.Throws<NotImplementedException>(() => _sdk.Login(1, _ => { }));
    }

    /// <summary>
    /// Swapping the activity between two calls on one SDK object shows that it holds no reference
    /// of its own. The store channel in SdkHuaWei behaves the other way and is kept after first
    /// use.
    /// </summary>
    [Fact]
    public void The_device_activity_is_fetched_afresh_on_every_call()
    {
        var replacement = new FakeDeviceActivity { UniqueId = "fedcba9876543210" };
        Assert.Equal("0123456789abcdef", _sdk.getUniqueId());
        DevicePlatform.Activity = replacement;
        Assert.Equal("fedcba9876543210", _sdk.getUniqueId());
    }

    [Fact]
    public void Packaged_files_and_copies_pass_their_names_through()
    {
        _device.PackagedFiles["luafiles.txt"] = "lua/lua_main.bundra";
        Assert.Equal("lua/lua_main.bundra", _sdk.GetFileText("luafiles.txt"));
        Assert.True(_sdk.IsFileExist("luafiles.txt"));
        _sdk.copyFileFromStreamingAsset("/data/StreamingAssets", "luafiles.txt");
        Assert.Equal(("/data/StreamingAssets", "luafiles.txt"), Assert.Single(_device.Copies));
    }

    [Fact]
    public void A_vibration_without_a_pattern_vibrates_with_an_empty_one()
    {
        // The null pattern must arrive as an empty array, while the repeat count of 3 passes
        // through unchanged.
        _sdk.startVibrate(null!, 3);
        var (pattern, times) = Assert.Single(_device.Vibrations);
        Assert.Empty(pattern);
        Assert.Equal(3, times);
    }
}
