/*
 * Checks the wrappers through which scripts drive skeleton animations: SpineController, mostly on
 * a skeleton in the world, and SpineUIController on one in the UI. Most tests get a skeleton from
 * AnimatorsFixture, add the controller and call its init, which binds it to the skeleton. They
 * then call the controller and read the effect from the skeleton, its renderer or a Lua table
 * filled by callbacks. Some effects are checked only after a frame has run, so the Frame calls
 * between a change and its check matter.
 */
using Client.Tests.Binding;
using Engine.Animation;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.UI;
using ScriptApi;

namespace Client.Tests.World.Animators;

public sealed class SpineControllerTests : LuaWorldTest
{
    void Frames(int count, float dt)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    /// <summary>
    /// The skeleton is in place before init runs, since init looks it up on the object or its first
    /// child. It is handed out too, so that tests can check the controller's effect on it directly.
    /// </summary>
    static SpineController Wrapped(out SkeletonAnimation skeleton)
    {
        skeleton = AnimatorsFixture.SkeletonObject("hero");
        var c = skeleton.gameObject.AddComponent<SpineController>()!;
        c.init();
        return c;
    }

    /// <summary>
    /// An event time falls back to 0.5 whether the event or the whole animation is missing, while
    /// an unknown animation has a length of 0. A caller that must tell a default from a real time
    /// has to ask the two exist checks.
    /// </summary>
    [Theory]
    [InlineData("walk", "step", 0.25f, 0.5f, true, true)]
    [InlineData("walk", "jump", 0.5f, 0.5f, true, false)] // an animation without that event: 0.5, not 0
    [InlineData("idle", "step", 0.5f, 1f, true, false)]
    [InlineData("fly", "step", 0.5f, 0f, false, false)]
    public void Animation_and_event_times_with_their_defaults(string act, string ev, float eventTime, float animationTime, bool actExists, bool evExists)
    {
        var c = Wrapped(out _);
        Assert.Equal(eventTime, c.getEventTime(act, ev));
        Assert.Equal(animationTime, c.getAnimationTime(act));
        Assert.Equal((actExists, evExists), (c.checkAnimationExist(act), c.checkEventExist(act, ev)));
        Assert.True(c.checkSpineResources());
    }

    /// <summary>
    /// In the first case the first child exists but carries no skeleton, so the object's own must
    /// be taken. In the second the object has none, and the child's is used.
    /// </summary>
    [Theory]
    [InlineData("SkeletonUtility-SkeletonRoot", "hero")]
    [InlineData("body", "body")]
    public void The_skeleton_is_found_on_the_object_or_else_its_first_child(string firstChild, string carrier)
    {
        var root = new GameObject("hero");
        if (carrier == "hero")
        {
            // The utility's root is a plain first child; the skeleton sits on the object itself.
            new GameObject(firstChild).transform.SetParent(root.transform);
            var own = root.AddComponent<SkeletonAnimation>()!;
            own.skeletonDataAsset = AnimatorsFixture.SkeletonAsset();
            own.Initialize(true);
        }
        else AnimatorsFixture.SkeletonObject(firstChild, root.transform);
        var c = root.AddComponent<SpineController>()!;
        // Called only once the children are attached, because it fills spineObj, the animation
        // state and the renderer compared below.
        c.init();
        Assert.Equal(carrier, c.spineObj!.name);
        Assert.NotNull(c.skeletonAnimation);
        Assert.Same(c.skeletonAnimation!.AnimationState, c.spineAnimationState);
        Assert.Same(c.spineObj.GetComponent<MeshRenderer>(), c.meshRenderer);
    }

    [Fact]
    public void Without_a_skeleton_the_looks_warn_and_the_resource_check_says_no()
    {
        var c = new GameObject("empty").AddComponent<SpineController>()!;
        c.init();
        Assert.False(c.checkSpineResources());
        // None of these calls may throw without a skeleton. The warning names both the method and
        // the object, and the event time keeps its 0.5 default.
        c.setPause(true);
        c.setAlpha(0.5f);
        c.setAnimation(0, "walk", true);
        Assert.Equal(0.5f, c.getEventTime("walk", "step"));
        Assert.True(LoggedWarning("SpineController.setPause on 'empty': no skeleton"));
    }

    [Fact]
    public void Order_goes_to_the_skeleton_and_one_above_it_to_every_renderer_of_an_fx_effect()
    {
        var c = Wrapped(out var skeleton);
        var fx = new GameObject("hit_fx_01");
        fx.transform.SetParent(skeleton.transform);
        var fxMesh = fx.AddComponent<MeshRenderer>()!;
        var spark = new GameObject("spark");
        spark.transform.SetParent(fx.transform);
        var sprite = spark.AddComponent<SpriteRenderer>()!;
        var particles = spark.AddComponent<ParticleSystemRenderer>()!;
        // Its name has no "fx" and it lies outside the effect, so its order must stay at -3. The
        // "spark" has no "fx" in its name either, but follows because its parent is the effect.
        var other = new GameObject("shadow");
        other.transform.SetParent(skeleton.transform);
        var shadow = other.AddComponent<SpriteRenderer>()!;
        shadow.sortingOrder = -3;

        // The skeleton gets 5 and the effect's renderers 5 + 1 = 6, which draws the effect in
        // front of the skeleton.
        c.setOrder(5);
        Assert.Equal(5, skeleton.GetComponent<MeshRenderer>()!.sortingOrder);
        Assert.Equal((6, 6, 6), (fxMesh.sortingOrder, sprite.sortingOrder, particles.sortingOrder));
        Assert.Equal(-3, shadow.sortingOrder);
    }

    [Fact]
    public void Pause_alpha_and_the_grey_look()
    {
        var c = Wrapped(out var skeleton);
        skeleton.timeScale = 0.3f;
        c.setPause(true);
        Assert.Equal(0f, skeleton.timeScale);
        // Ending a pause sets the speed to 1; the 0.3 from before the pause is not restored.
        c.setPause(false);
        Assert.Equal(1f, skeleton.timeScale);
        c.setAlpha(0.4f);
        Assert.Equal(0.4f, skeleton.skeleton!.a);

        var normal = new Material("normal");
        var grey = new Material("grey");
        skeleton.material = normal;
        c.originalMaterial = normal;
        c.grayMaterial = grey;
        c.setGray(true);
        // The grey material is looked for on the renderer only after a frame, which gives the
        // skeleton a chance to pass it on.
        Frame();
        var renderer = skeleton.GetComponent<MeshRenderer>()!;
        Assert.Same(grey, renderer.sharedMaterial);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat("_GrayPhase"));
        // Changing the colour also ends the grey look: the renderer is back on the normal material
        // after the next frame.
        c.changeColor(Color.red);
        Frame();
        Assert.Same(normal, renderer.sharedMaterial);
        c.setBlackColor(Color.blue);
        // The block is filled anew from the renderer, with no frame in between, so setBlackColor
        // has to write its value at once. The red of changeColor is found under "_Black", the blue
        // of setBlackColor under "_Color", and "_GrayPhase" is still 1 although the normal
        // material is back.
        renderer.GetPropertyBlock(block);
        Assert.Equal((Color.red, Color.blue, 1f), (block.GetColor("_Black"), block.GetColor("_Color"), block.GetFloat("_GrayPhase")));
    }

    [Fact]
    public void Scripts_hear_events_and_completions_with_the_entry_and_the_event()
    {
        var c = Wrapped(out _);
        Set("spine", c);
        Run("""
            seen = {}
            spine:setEventCallBack(function(entry, e) seen[#seen + 1] = 'event ' .. entry.animation.name .. ' ' .. e.name .. ' ' .. e.time end)
            spine:setAnimationEndCallBack(function(entry) seen[#seen + 1] = 'end ' .. entry.animation.name .. ' ' .. entry.trackIndex end)
            """);
        // 0.6 s passes the event at 0.25 and the end at 0.5 once each, and stops short of 0.75,
        // where a second pass would raise "step" again.
        Frames(30, 0.02f); // 0.6 s of a 0.5 s walk
        Assert.Equal("event walk step 0.25|end walk 0", Run("return table.concat(seen, '|')"));
        Run("spine:removeAnimationEndCallBack() spine:addAnimation(0, 'idle', false, 0)");
        Frames(30, 0.02f);
        // The event callback is still set, but "idle" has no events, so the list keeps its two
        // entries.
        Assert.Equal(2.0, Run("return #seen"));
        Assert.Equal("idle", c.spineAnimationState!.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void Height_comes_from_the_ui_skeleton_on_the_object_and_is_an_error_without_one()
    {
        var c = Wrapped(out _);
        Set("spine", c);
        // This controller sits on a world skeleton with no SkeletonGraphic beside it, so the call
        // raises an error, which pcall turns into false.
        Assert.Equal(false, Run("return (pcall(function() return spine:getHeight() end))"));
        var ui = new GameObject("ui", typeof(RectTransform));
        var graphic = ui.AddComponent<SkeletonGraphic>()!;
        graphic.skeletonDataAsset = AnimatorsFixture.SkeletonAsset();
        graphic.Initialize(true);
        // No init call follows: the height is read from the SkeletonGraphic on the same object
        // without it.
        var onUi = ui.AddComponent<SpineController>()!;
        Set("uiSpine", onUi);
        // 30 texture pixels at 100 to the unit, shown 100 UI units to the unit.
        Assert.Equal(30.0, (double)Run("return uiSpine:getHeight()")!, 3);
    }

    [Fact]
    public void Unload_drops_the_data_and_destroys_the_skeleton_object()
    {
        var c = Wrapped(out var skeleton);
        c.unloadTexture();
        Assert.Null(skeleton.skeletonDataAsset);
        Assert.False(c.checkSpineResources());
        // The data is gone as soon as the call returns, but the object's destruction is checked
        // only after a frame. The variable still holds a reference then, so the test relies on the
        // engine's own == operator, which reports a destroyed object as null.
        Frame();
        Assert.True(skeleton == null);
    }

    [Fact]
    public void The_ui_wrapper_greys_plays_and_reports_completion()
    {
        var ui = new GameObject("ui", typeof(RectTransform));
        var graphic = ui.AddComponent<SkeletonGraphic>()!;
        graphic.skeletonDataAsset = AnimatorsFixture.SkeletonAsset();
        graphic.Initialize(true);
        var c = ui.AddComponent<SpineUIController>()!;
        c.Init();
        var grey = new Material("grey");
        c.setGray(true); // no grey material yet: nothing changes
        Assert.NotSame(grey, graphic.material);
        c.grayMaterial = grey;
        // Assigning the material is followed by a new setGray call, as the earlier one had nothing
        // to apply. On the UI graphic the change shows without a frame.
        c.setGray(true);
        Assert.Same(grey, graphic.material);
        Set("ui", c);
        Run("done = 0 ui:setAnimationEndCallBack(function(entry) done = done + 1 end) ui:setAnimation(0, 'walk', false)");
        // 0.6 s outlasts the 0.5 s walk, which does not loop here, so exactly one completion is
        // counted.
        Frames(30, 0.02f);
        Assert.Equal(1.0, Run("return done"));
    }
}
