/*
 * Covers the replaceable service slots of DevicePlatform and two small desktop services. The slots
 * are static, so a service set in one test stays until Reset, which Dispose calls after each test.
 * The permission and store channel tests build their objects directly and do not go through the
 * slots.
 */
using Engine.Logging;
using Engine.Platform;

namespace Engine.Tests.Platform;

[Collection(DeviceCollection.Name)]
public sealed class DevicePlatformTests : IDisposable
{
    public void Dispose() => DevicePlatform.Reset();

    [Fact]
    public void Each_service_starts_as_its_desktop_implementation_and_can_be_replaced()
    {
        using var folder = new TempFolder();
        DevicePlatform.UseDesktopOptions(() => new DesktopDeviceOptions { DataFolder = folder.Path, PackagedFolder = folder.Path, UniqueId = () => "id" });
        Assert.IsType<DesktopDeviceActivity>(DevicePlatform.Activity);
        Assert.IsType<DesktopStoreChannel>(DevicePlatform.StoreChannel);
        Assert.IsType<DesktopPermissionService>(DevicePlatform.Permissions);

        var fake = new FakeDeviceActivity();
        DevicePlatform.Activity = fake;
        Assert.Same(fake, DevicePlatform.Activity);

        DevicePlatform.Reset();
        // Reset must drop the replacement, so the next read gives another object than the fake.
        Assert.NotSame(fake, DevicePlatform.Activity);
    }

    [Fact]
    public void The_desktop_grants_every_permission_at_once()
    {
        var desktop = new DesktopPermissionService();
        var answers = new List<(string, PermissionAnswer)>();
        desktop.Request(new[] { "a", "b" }, (name, answer) => answers.Add((name, answer)));
        Assert.False(desktop.AsksAtRunTime);
        Assert.True(desktop.IsGranted("anything"));
        // The answers are already complete when Request returns, in the order of the names asked,
        // so a caller gets its callbacks before the next statement runs.
        Assert.Equal(new[] { ("a", PermissionAnswer.Granted), ("b", PermissionAnswer.Granted) }, answers);
    }

    [Fact]
    public void The_desktop_store_channel_names_the_method_but_never_its_arguments()
    {
        using var log = new LogCapture();
        new DesktopStoreChannel().Call("ConsumeOwnedPurchase", "purchase-token-123");
        // The argument is reduced to a count in the log, because a purchase token is a secret that
        // should not end up there.
        Assert.True(log.Contains("ConsumeOwnedPurchase with 1 argument(s)"));
        Assert.False(log.Contains("purchase-token-123"));
    }
}
