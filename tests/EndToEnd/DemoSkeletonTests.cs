/*
 * Checks the hero by two routes that both start from the content facade of OpenPanelCanvas. The
 * first test loads the bare data asset and assembles the object by hand; the second loads the
 * prefab and expects it to be playing already. Both then step frames and read the state back
 * through SkeletonAnimation, SpineController and the mesh renderer on the same object.
 */
using Engine.Content;
using Engine.Core;
using Engine.Skeleton;
using ScriptApi;

namespace EndToEnd;

/// <summary>The demo's skeleton character, built from demo/bundles/skeleton/hero and loaded through the content facade.</summary>
public sealed class DemoSkeletonTests : DemoModuleTest
{
    public DemoSkeletonTests() : base("demo-skeleton-") { }

    [Fact]
    public void The_demo_hero_loads_with_its_texture_and_walks_with_step_events()
    {
        var (res, _) = OpenPanelCanvas();
        var asset = res.LoadAssetSync<SkeletonDataAsset>("hero");
        Assert.NotNull(asset);
        var data = SkeletonJson.FromAsset(asset);
        Assert.NotNull(data);
        Assert.Equal(new[] { "idle", "walk" }, data!.animations.Select(a => a.name).OrderBy(n => n));
        Assert.NotNull(data.texture);
        Assert.Equal((64, 32), (data.texture!.width, data.texture.height));

        var go = new GameObject("hero");
        var skeleton = go.AddComponent<SkeletonAnimation>()!;
        skeleton.skeletonDataAsset = asset;
        skeleton.AnimationName = "walk";
        skeleton.Initialize(true);
        var spine = go.AddComponent<SpineController>()!;
        spine.init();
        Assert.True(spine.checkSpineResources());
        Assert.Equal((0f, 0.6f, 0.6f), (spine.getEventTime("walk", "step"), spine.getEventTime("idle", "blink"), spine.getAnimationTime("walk")));
        var steps = new List<string>();
        // Subscribed before the first frame, because the walk's step event at time 0 would
        // otherwise be missed.
        skeleton.AnimationState!.Event += (_, e) => steps.Add(e.stringValue);
        for (int i = 0; i < 72; i++) Frame(); // 1.2 s at 60 frames a second: two walk cycles
        // The 72 frames end on the boundary of a third cycle (2 x 0.6 s), whose step at time 0 may
        // add a fifth entry, so only the first four are compared.
        Assert.Equal(new[] { "left", "right", "left", "right" }, steps.Take(4));
        Assert.Equal(4, skeleton.lastQuadCount);
        Assert.Same(data.texture, go.GetComponent<Engine.Rendering.MeshRenderer>()!.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void The_hero_template_plays_idle_and_its_wrapper_switches_it_to_walk()
    {
        var (res, _) = OpenPanelCanvas();
        var hero = res.LoadPrefabSync("Hero", null);
        Assert.NotNull(hero);
        var skeleton = hero!.GetComponent<SkeletonAnimation>()!;
        Assert.True(skeleton.valid, Said());
        Assert.Equal("idle", skeleton.AnimationState!.GetCurrent(0)!.animation.name);
        var spine = hero.GetComponent<SpineController>()!;
        spine.init();
        spine.setAnimation(0, "walk", true);
        spine.setOrder(3);
        for (int i = 0; i < 10; i++) Frame();
        // Reads track 0, the track that held "idle" above, so this proves a replacement and not a
        // second animation beside it.
        Assert.Equal("walk", skeleton.AnimationState.GetCurrent(0)!.animation.name);
        Assert.Equal(3, hero.GetComponent<Engine.Rendering.MeshRenderer>()!.sortingOrder);
        Assert.Equal(4, skeleton.lastQuadCount);
        Assert.Single(hero.GetComponents<Engine.Rendering.MeshRenderer>());
    }
}
