using Engine.Imaging;

namespace EndToEnd;

/// <summary>
/// The developer scenes in a real player window (under Xvfb in ./test): a copy of the demo whose developer
/// panel presses one scene button as it appears, with the developer marker in the data folder. The screenshot
/// shows the scene's own camera in the panel's scene view: the car scene's red body between its dark wheels on
/// the green ground seen from above, with the game's screen around the view; the skeleton scene's hero from the front.
/// </summary>
public sealed class DemoDevSceneWindowTests : IDisposable
{
    const int Width = 414, Height = 896;
    readonly DemoCopy m_demo = new("devscene-src-");

    public void Dispose() => m_demo.Dispose();

    // The panel's scene view is 280 px square from (8, 60); the camera shows 12 units across it, 23.3 px a unit.
    // The 1.8 x 4 body sits in the middle, the wheels 1.05 units to each side of its centre line.
    static readonly ScreenRegion Body = new(135, 165, 161, 235);
    static readonly ScreenRegion LeftWheels = new(115, 160, 131, 240);
    static readonly ScreenRegion Ground = new(20, 70, 100, 330);
    static readonly ScreenRegion BelowTheView = new(20, 360, 100, 420);

    static bool CarRed(byte r, byte g, byte b) => r > 170 && g < 80 && b < 80;
    static bool WheelDark(byte r, byte g, byte b) => r < 50 && g < 50 && b < 50;
    static bool GroundGreen(byte r, byte g, byte b) => g > 110 && g > r + 40 && g > b + 40;

    [DisplayFact]
    public void The_car_scene_draws_its_car_on_the_ground_from_above()
    {
        var image = Shoot("Car", "Vehicle");

        var found = new[]
        {
            ("car body", Body.Count(image, CarRed), 1500),
            ("left wheels", LeftWheels.Count(image, WheelDark), 120),
            ("ground", Ground.Count(image, GroundGreen), 15000),
        };
        foreach (var (what, count, least) in found)
            Assert.True(count >= least, "the " + what + " has " + count + " pixels, fewer than " + least);
        Assert.Equal(0, BelowTheView.Count(image, GroundGreen));
    }

    // The skeleton scene's camera looks at the hero from the front, 3 units from top to bottom of the view.
    static readonly ScreenRegion HeroArea = new(98, 110, 198, 330);
    static readonly ScreenRegion ViewCorner = new(12, 64, 60, 112);

    static bool SceneBackground(byte r, byte g, byte b) => ScreenRegion.Near(r, g, b, 31, 31, 41);

    [DisplayFact]
    public void The_skeleton_scene_draws_the_demo_hero_in_its_view()
    {
        var image = Shoot("Spine", "SpineTest");
        int hero = HeroArea.Count(image, (r, g, b) => !SceneBackground(r, g, b));
        int corner = ViewCorner.Count(image, SceneBackground);
        Assert.True(hero >= 1500, "the hero covers " + hero + " pixels, fewer than 1500");
        Assert.True(corner >= 48 * 48 * 9 / 10, "the view's corner shows the scene's background in only " + corner + " pixels");
    }

    /// <summary>Runs the player with the panel pressing <paramref name="button"/> as it appears, and decodes its screenshot.</summary>
    PngImage Shoot(string button, string scene)
    {
        var panel = Path.Combine(m_demo.Root, "scripts", "LuaScripts", "demo", "DemoDev.lua");
        string text = File.ReadAllText(panel);
        const string Closed = "local OPEN_SCENE_AT_START = nil";
        Assert.Contains(Closed, text);
        File.WriteAllText(panel, text.Replace(Closed, "local OPEN_SCENE_AT_START = \"" + button + "\"", StringComparison.Ordinal));

        using var player = new LaunchPlayer(m_demo.Root);
        File.WriteAllText(Path.Combine(player.Data, "iamgeek.txt"), "");
        using var server = player.UseSilentGameServer();
        var shot = Path.Combine(player.Root, "scene.png");
        var run = player.Start("en_US.UTF-8", "--frames", "90", "--size", Width + "x" + Height, "--screenshot", shot);

        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "; the log was:\n" + run.Text);
        run.AssertInOrder("lua: DemoDev: the developer panel is shown", "DevScenes: '" + scene + "' is open", "lua: DemoDev: the scene " + scene + " is open");
        Assert.True(Png.TryDecode(File.ReadAllBytes(shot), out var image, RowOrder.TopDown), "the screenshot is not a PNG");
        return image!;
    }
}
