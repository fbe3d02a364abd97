/*
 * Drives the real Lua panel module through its buttons and judges the result from three sides: the
 * log, the object tree and DevScenes. One theory runs per row of Scenes: content is built and the
 * panel canvas loaded, the flag is set, the module is started, then the same button is pressed
 * twice with CheckAtWork in between. The base class supplies the manual clock, the captured log
 * and the temporary folder. The second test calls DevScenes from Lua without a panel.
 */
using System.Numerics;
using Engine.Core;
using EndToEnd.ContentBuilderTests;
using ScriptApi;

namespace EndToEnd;

/// <summary>
/// The developer panel's scene buttons over the built demo content: each opens its test scene with the
/// scene's component at work, and a second press closes it again.
/// </summary>
[Collection(BuilderCollection.Name)]
public sealed class DemoDevScenesTests : DemoModuleTest
{
    public DemoDevScenesTests() : base("dev-scenes-") { }

    public override void Dispose()
    {
        // The flag is static and outlives the test object; left on, it would break DemoDevTests,
        // which expects start() to return false at first.
        DevelopModeController.m_isShowDevelopPanel = false;
        base.Dispose();
    }

    const string Buttons = "DevCanvas/DevButtons/Dev";
    const string SceneView = "DevCanvas/DevSceneView/" + DevScenes.ViewName;

    /// <summary>
    /// Invokes onClick directly, so no pointer input or raycast is involved. A wrong suffix ends in
    /// a null reference here, not in a failed assertion.
    /// </summary>
    static void Click(string button) =>
        GameObject.Find(Buttons + button)!.GetComponent<Engine.UI.Button>()!.onClick.Invoke();

    /// <summary>
    /// Columns are the button's suffix, the scene name used in the log and by DevScenes, and the
    /// name of the scene's root object. They can all differ: "Walk" opens NavMeshDemo, whose root
    /// is "Hall".
    /// </summary>
    public static TheoryData<string, string, string> Scenes => new()
    {
        { "Spine", "SpineTest", "SpineTestScene" },
        { "Path", "PathFindingTest", "PathFindingTestScene" },
        { "Mesh", "NavMeshTest", "NavMeshTestScene" },
        { "Walk", "NavMeshDemo", "Hall" },
        { "Car", "Vehicle", "VehicleScene" },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_scene_button_opens_its_scene_and_closes_it_again(string button, string scene, string root)
    {
        OpenPanelCanvas();
        using var lua = DemoLua();
        DevelopModeController.m_isShowDevelopPanel = true;
        // dev is left global in Lua so that the next DoString call can reach the module.
        lua.DoString("dev = require('demo.DemoDev')", "=test");
        Assert.Equal(true, lua.DoString("return dev.start()", "=test")[0]);

        Click(button);
        // No frame runs between the press and this check, so the scene has to open within the
        // click itself.
        Assert.True(Said("DemoDev: the scene " + scene + " is open"), Said());
        var opened = GameObject.Find(root);
        Assert.NotNull(opened);
        // The scene's camera renders into the texture the panel's scene view shows.
        var camera = opened!.transform.Find("Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        var picture = GameObject.Find(SceneView)!.GetComponent<Engine.UI.RawImage>()!;
        Assert.NotNull(camera.targetTexture);
        Assert.Same(camera.targetTexture!.texture, picture.texture);
        // 30 frames of 1/60 s give the scene half a second of game time before its component is
        // examined.
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(DevScenes.isOpen(scene));
        CheckAtWork(scene, opened);

        Click(button);
        // The root and the view are looked up after one more frame, which leaves room for removal
        // that finishes during a frame.
        Frame();
        Assert.True(Said("DemoDev: the scene " + scene + " is closed"), Said());
        Assert.Null(GameObject.Find(root));
        Assert.Null(GameObject.Find(SceneView));
        Assert.False(DevScenes.isOpen(scene));
        // The log is captured from the base constructor on, so an error during the content build
        // or start-up fails this too.
        Assert.DoesNotContain(m_log.Entries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    /// <summary>
    /// Expects the scene to have run for some frames already. A scene added to Scenes needs its own
    /// case here, since a name without one passes unchecked.
    /// </summary>
    void CheckAtWork(string scene, GameObject root)
    {
        switch (scene)
        {
            case "SpineTest":
                // The demo's hero, made by the content facade, playing under the scene with its wrapper initialised.
                var hero = root.GetComponentInChildren<SpineController>();
                Assert.NotNull(hero);
                Assert.True(hero!.checkSpineResources(), Said());
                Assert.True(root.GetComponent<SpineTest>()!.running);
                break;
            case "PathFindingTest":
                // The wall leaves a gap at its far end, so the two points are connected.
                Assert.True(root.GetComponent<PathFindingTest>()!.lastFound);
                Assert.True(Said("find!"));
                break;
            case "NavMeshTest":
                Assert.Equal(0, root.GetComponent<Engine.Navigation.NavSurface>()!.instance.pendingUpdateCount);
                break;
            case "NavMeshDemo":
                var walker = root.transform.Find("Walker")!;
                Assert.Equal(walker.GetComponent<NavMeshDemo>()!.pos[0], walker.GetComponent<Engine.Navigation.NavAgent>()!.destination);
                // The distance is measured from a fixed point, (0, 0.7, 4); having a destination
                // is not enough, the agent must be over half a unit away from it after the 30
                // frames.
                Assert.True(Vector3.Distance(walker.position, new Vector3(0, 0.7f, 4)) > 0.5f, "the walker stayed at " + walker.position);
                break;
            case "Vehicle":
                var engine = root.GetComponentInChildren<VehicleEngine>()!;
                Assert.NotNull(engine.RB);
                // Counts the non-null entries, so empty slots in the collection don't pass for
                // wheels.
                Assert.Equal(4, engine.Vehicle!.WheelColliders.Count(w => w != null));
                break;
        }
    }

    [Fact]
    public void An_unknown_scene_opens_nothing_and_says_so()
    {
        // No content is built here: both calls are refused with false, the second because Vehicle
        // was not opened first.
        using var lua = DemoLua();
        Assert.Equal(false, lua.DoString("return ScriptApi.DevScenes.open('Nowhere')", "=test")[0]);
        Assert.Equal(false, lua.DoString("return ScriptApi.DevScenes.close('Vehicle')", "=test")[0]);
        Assert.True(Said("DevScenes: there is no developer scene 'Nowhere'"));
    }
}
