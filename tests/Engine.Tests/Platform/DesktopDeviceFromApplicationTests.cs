/*
 * Checks the device that DevicePlatform builds when no options were given. The test first
 * configures paths, version and language on Application, then asks for the activity, and compares
 * its answers with those facts and with SystemInfo. The configuration has to come before the first
 * use of DevicePlatform.Activity.
 */
using Engine.App;
using Engine.Platform;
using Engine.Tests.App;

namespace Engine.Tests.Platform;

/// <summary>The desktop device made from the application facts; these change process-wide state, so they share its collection.</summary>
[Collection(PlatformCollection.Name)]
public sealed class DesktopDeviceFromApplicationTests : IDisposable
{
    readonly PlatformScope _scope = new();

    public void Dispose()
    {
        DevicePlatform.Reset();
        _scope.Dispose();
    }

    [Fact]
    public void The_default_device_answers_from_the_application_facts()
    {
        var packaged = Path.Combine(_scope.Root, "content");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.0.3");
        Application.ConfigurePaths(persistent: _scope.DataFolder, packaged: packaged);
        Application.ConfigureIdentity(version: "1.4.2");
        Application.OverrideSystemLanguage(SystemLanguage.French);

        var device = DevicePlatform.Activity;

        Assert.Equal("1.0.3", device.GetFileText("version.txt"));
        // The version is the application's 1.4.2, giving 10000 + 400 + 2; the 1.0.3 in the
        // packaged version.txt plays no part.
        Assert.Equal(10402, device.GetVersionCode());
        Assert.Equal("French", device.GetSystemLanguage());
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, device.GetUniqueId());
        Assert.Equal(device.GetUniqueId(), device.GetUniqueId());
        Assert.Equal(SystemInfo.systemMemorySize, device.GetDeviceMemory());
        // Flipping the switch forces a save, which shows that the state file goes to the
        // persistent data folder.
        device.GotoNotificationSetting();
        Assert.True(File.Exists(Path.Combine(_scope.DataFolder, DeviceStateFile.FileName)));
    }
}
