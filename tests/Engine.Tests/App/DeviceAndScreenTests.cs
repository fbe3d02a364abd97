/*
 * Checks the stored device id, some machine facts and the screen metrics a back end reports. The
 * id is kept in a device-id file in the persistent data folder, so SystemInfo.ResetForTests acts
 * like a restart: the next read has to go back to that file. Screen.SetMetrics ignores a call with
 * an impossible size, but corrects a bad dpi or safe area and goes on.
 */
using Engine.App;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Tests.App;

[Collection(PlatformCollection.Name)]
public class DeviceAndScreenTests
{
    [Fact]
    public void The_device_id_is_random_once_and_then_stable()
    {
        using var scope = new PlatformScope();
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);

        SystemInfo.ResetForTests();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);

        // A new data folder holds no id file, so once the reset has dropped the remembered value a
        // different id is generated.
        Application.ConfigurePaths(persistent: Path.Combine(scope.Root, "other"));
        SystemInfo.ResetForTests();
        Assert.NotEqual(id, SystemInfo.deviceUniqueIdentifier);
    }

    [Fact]
    public void A_malformed_device_id_file_is_kept_aside_and_replaced()
    {
        using var scope = new PlatformScope();
        // Nothing has read persistentDataPath yet, so the folder does not exist and the write
        // below would fail without this.
        Directory.CreateDirectory(scope.DataFolder);
        var file = Path.Combine(scope.DataFolder, "device-id");
        File.WriteAllText(file, "not an id");

        var id = SystemInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(file));
        // The rejected content is preserved under a second name before the new id takes its place.
        Assert.Equal("not an id", File.ReadAllText(file + ".corrupt"));
        Assert.True(scope.Logged("malformed", LogLevel.Warning));
    }

    [Fact]
    public void Device_facts_have_values()
    {
        using var scope = new PlatformScope();
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.operatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.processorType));
        Assert.True(SystemInfo.systemMemorySize > 0);
        Assert.Equal(Environment.ProcessorCount, SystemInfo.processorCount);
    }

    [Fact]
    public void The_back_end_sets_the_screen_and_the_safe_area_defaults_to_all_of_it()
    {
        using var scope = new PlatformScope();
        int changes = 0;
        Screen.resolutionChanged += () => changes++;

        Screen.SetMetrics(800, 600, 144f);
        Assert.Equal((800, 600, 144f), (Screen.width, Screen.height, Screen.dpi));
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.safeArea);

        Screen.SetMetrics(800, 600, 144f, new Rect(0, 40, 800, 520));
        Assert.Equal(new Rect(0, 40, 800, 520), Screen.safeArea);
        // The second call changed the safe area but not the size or dpi, so it raised no event.
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(0, 600, 96f)]
    [InlineData(-5, 600, 96f)]
    [InlineData(800, 0, 96f)]
    public void A_nonsensical_size_is_ignored(int width, int height, float dpi)
    {
        using var scope = new PlatformScope();
        Screen.SetMetrics(width, height, dpi);
        // One bad dimension is enough to refuse the call: with 800 by 0 the valid width is not
        // taken either.
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.width, Screen.height));
        Assert.True(scope.Logged("Screen", LogLevel.Warning));
    }

    [Fact]
    public void A_safe_area_outside_the_screen_or_a_bad_dpi_is_corrected()
    {
        using var scope = new PlatformScope();
        Screen.SetMetrics(100, 50, float.NaN, new Rect(-10, 10, 200, 100));
        Assert.Equal(Screen.DefaultDpi, Screen.dpi);
        // The given area spans x from -10 to 190 and y from 10 to 110. Clipped to the 100 by 50
        // screen, that leaves x 0 to 100 and y 10 to 50.
        Assert.Equal(Rect.MinMaxRect(0, 10, 100, 50), Screen.safeArea);
    }
}
