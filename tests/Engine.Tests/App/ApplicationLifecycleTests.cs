/*
 * Checks the process-wide Application state: quitting, focus, identity, platform and the reset to
 * defaults. Each test first opens a PlatformScope, which resets the platform statics and captures
 * the log, and resets them again when disposed. The collection keeps these tests from running
 * beside others that write the same statics.
 */
using Engine.App;
using Engine.Logging;

namespace Engine.Tests.App;

[Collection(PlatformCollection.Name)]
public class ApplicationLifecycleTests
{
    [Fact]
    public void Quit_raises_quitting_once_even_when_a_handler_throws()
    {
        using var scope = new PlatformScope();
        int calls = 0;
        // The throwing handler is registered first on purpose: a plain multicast invocation would
        // stop there and leave calls at 0. Reaching 1 shows that a failing handler is logged and
        // the rest still run.
        Application.quitting += () => throw new InvalidOperationException("boom");
        Application.quitting += () => calls++;

        Assert.False(Application.isQuitRequested);
        Application.Quit(3);
        // The second call neither raises the event again nor replaces the exit code, which stays
        // 3.
        Application.Quit();

        Assert.True(Application.isQuitRequested);
        Assert.Equal(1, calls);
        Assert.Equal(3, Application.exitCode);
        Assert.True(scope.Logged("boom", LogLevel.Error));
    }

    [Fact]
    public void Focus_changes_are_reported_only_when_the_state_changes()
    {
        using var scope = new PlatformScope();
        var seen = new List<bool>();
        Application.focusChanged += seen.Add;

        // Focus starts out true, so this call changes nothing. Of the four calls just the first
        // false and the last true are reported.
        Application.NotifyFocusChanged(true);
        Application.NotifyFocusChanged(false);
        Application.NotifyFocusChanged(false);
        Application.NotifyFocusChanged(true);

        Assert.Equal([false, true], seen);
        Assert.True(Application.isFocused);
    }

    [Fact]
    public void Identity_has_defaults_and_takes_what_the_player_sets()
    {
        using var scope = new PlatformScope();
        Assert.False(string.IsNullOrEmpty(Application.version));
        // In a semantic version a '+' starts build metadata, which must not show up here.
        Assert.DoesNotContain('+', Application.version);
        Assert.Matches("^com\\.[a-z0-9]+\\.[a-z0-9]+$", Application.identifier);

        Application.ConfigureIdentity(companyName: "Acme Games", productName: "Space Farm", version: "2.4.1");
        // A blank value is ignored, and arguments left out keep their earlier values, so the
        // version stays 2.4.1.
        Application.ConfigureIdentity(version: "  ");
        Assert.Equal("2.4.1", Application.version);
        // Until an identifier is set it is derived from the names: "Acme Games" and "Space Farm"
        // lose their spaces and capitals and follow "com.".
        Assert.Equal("com.acmegames.spacefarm", Application.identifier);
        Assert.Equal("Space Farm", Application.productName);

        Application.ConfigureIdentity(identifier: "org.example.farm");
        Assert.Equal("org.example.farm", Application.identifier);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.OSXPlayer, false)]
    public void Mobile_platforms_are_the_phones(RuntimePlatform platform, bool mobile)
    {
        using var scope = new PlatformScope();
        // The override replaces detection, so the phone rows can run on a desktop machine, and
        // SystemInfo.deviceType has to follow it too.
        Application.OverridePlatform(platform);
        Assert.Equal(platform, Application.platform);
        Assert.Equal(mobile, Application.isMobilePlatform);
        Assert.Equal(mobile ? DeviceType.Handheld : DeviceType.Desktop, SystemInfo.deviceType);
    }

    [Fact]
    public void The_platform_is_detected_from_the_operating_system()
    {
        using var scope = new PlatformScope();
        // OSXPlayer is the last branch, so this expectation holds on Linux, Windows and macOS
        // hosts.
        var expected = OperatingSystem.IsLinux() ? RuntimePlatform.LinuxPlayer
            : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
            : RuntimePlatform.OSXPlayer;
        Assert.Equal(expected, Application.platform);
        Assert.False(Application.isEditor);
    }

    [Fact]
    public void Reset_puts_settings_back()
    {
        using var scope = new PlatformScope();
        Application.targetFrameRate = 30;
        Application.runInBackground = true;
        Application.NotifyFocusChanged(false);
        Application.Quit();

        // All four values were moved off their defaults above, so a setting that the reset forgets
        // would fail below.
        Application.ResetForTests();
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.False(Application.runInBackground);
        Assert.True(Application.isFocused);
        Assert.False(Application.isQuitRequested);
    }
}
