/*
 * Runs SpineTest with delegates in place of its asset sources, so no real assets are needed and
 * the paths it asks for can be compared. The Test helper builds the component; the tests start its
 * routines and step them in quarter-second frames, which makes the holding time countable.
 */
using Client.Tests.App;
using Engine.Core;
using ScriptApi;

namespace Client.Tests.Telemetry.DevScenes;

/// <summary>The skeleton load test over a template source of the test's own: what it loads, how long it holds, and what it lets go.</summary>
public sealed class SpineTestTests : AppWorldTest
{
    readonly List<string> _asked = new();

    SpineTest Test(params string[] names)
    {
        var test = new GameObject("SpineTest").AddComponent<SpineTest>()!;
        test.modelNames = names;
        // A path ending in "missing" returns null to play the absent template; other paths get a
        // new object with a SpineController.
        test.templateSource = path =>
        {
            _asked.Add(path);
            return path.EndsWith("missing", StringComparison.Ordinal) ? null : new GameObject(path, typeof(SpineController));
        };
        return test;
    }

    [Fact]
    public void The_models_load_in_order_are_held_four_seconds_then_destroyed()
    {
        var test = Test("1001", "missing", "monster2");
        test.loadSpine();
        Frame(0.25f);
        Assert.Equal(new[] { "prefab/hero/model/1001", "prefab/hero/model/missing", "prefab/hero/model/monster2" }, _asked);
        // Copied, because test.loaded is emptied on unloading and the objects are checked after
        // that.
        var held = test.loaded.ToArray();
        Assert.Equal(2, held.Length);
        Assert.All(held, go => Assert.NotNull(go.GetComponent<SpineController>()!.spineObj));
        Assert.Single(Logged.Entries, e => e.Message == "SpineTest: no model template 'prefab/hero/model/missing'");

        // This makes 15 frames, or 3.75 s, so the models are still held; three more reach 4.5 s,
        // past the four seconds.
        for (int i = 0; i < 14; i++) Frame(0.25f);
        Assert.True(test.running);
        Assert.All(held, go => Assert.True(go != null));
        for (int i = 0; i < 3; i++) Frame(0.25f);
        Assert.False(test.running);
        Assert.Empty(test.loaded);
        // The references themselves are still set; the engine's own equality reports a destroyed
        // object as null.
        Assert.All(held, go => Assert.True(go == null));
        // Unloading again with nothing left must not throw.
        test.unloadSpine();
    }

    [Fact]
    public void The_skeleton_data_routine_asks_for_each_names_data_and_says_what_is_missing()
    {
        var test = Test("pet_wolf_1");
        var asked = new List<string>();
        test.skeletonDataSource = path => { asked.Add(path); return null; };
        test.StartCoroutine(test.LoadSkeletonData());
        for (int i = 0; i < 20; i++) Frame(0.25f);
        Assert.Equal(new[] { "ResourcesWork/spine/json/pet_wolf_1/hero_pet_wolf_1_SkeletonData" }, asked);
        Assert.Single(Logged.Entries, e => e.Message.Contains("no skeleton data 'ResourcesWork/spine/json/pet_wolf_1/hero_pet_wolf_1_SkeletonData'"));
        Assert.False(test.running);
        Assert.False(SpineTest.test123);
    }
}
