/*
 * Checks that GuideImage computes on the CPU the same moving highlight that its material is given
 * as start values, targets, speed and start time. Tests call initPlace or changePlace, step frames
 * of a known length and compare the Cur values with hand-computed ones. The five values share one
 * clock and finish together, as each moves at its share of the speed given by its own change over
 * the largest change. The end callback is a Lua function that counts its calls in a global.
 */
using System.Numerics;
using Client.Tests.UI;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using LuaHost.References;
using ScriptApi;
using EngineTime = Engine.Time.Time;

namespace Client.Tests.Ui.Guide;

/// <summary>The tutorial highlight's animation mirror, its material values and the end callback.</summary>
public sealed class GuideImageTests : UiWorldTest
{
    GuideImage NewGuide()
    {
        var rt = Box("Guide", Canvas.transform, 0, 0, 1080, 1920, typeof(GuideImage));
        return rt.GetComponent<GuideImage>()!;
    }

    /// <summary>
    /// Sets a Lua global to 0 and returns a function that adds 1 to it. Count reads the same
    /// global, so both must be given the same name.
    /// </summary>
    LuaFunction Counter(string name) => (LuaFunction)Run($"{name} = 0 return function() {name} = {name} + 1 end")!;

    int Count(string name) => Convert.ToInt32(Run($"return {name}"));

    /// <summary>
    /// Packs the five animated values into a tuple, which compares exactly; arrival must therefore
    /// land on the targets themselves and not merely near them.
    /// </summary>
    static (float cx, float cy, float w, float h, float e) Reached(GuideImage g) => (g.CurCenter.X, g.CurCenter.Y, g.CurWidth, g.CurHeight, g.CurEllipse);

    [Fact]
    public void InitPlace_sets_the_ten_properties_and_the_change_amounts_and_arrives_after_the_largest_change_over_the_speed()
    {
        var g = NewGuide();
        Frame();
        // The time is constant within a frame, so this reading equals the _StarTime that initPlace
        // stores below.
        float start = EngineTime.timeSinceLevelLoad;
        g.initPlace(300, 400, 0, 0, 200, 50, 100, 50, 10, 10, 100);
        g.setAnimationEndCallBack(Counter("arrived"));

        var m = g.material;
        Assert.Equal(ShaderProgram.GuideShaderName, m.shaderName);
        Assert.NotSame(Graphic.defaultGraphicMaterial, m);
        Assert.Equal(new Vector4(300, 400, 0, 0), m.GetVector("_Center"));
        Assert.Equal(new Vector4(0, 0, 0, 0), m.GetVector("_InitCenter"));
        Assert.Equal(new[] { 200f, 50f, 100f, 50f, 10f, 10f, 100f, start },
            new[] { "_Width", "_Height", "_InitWidth", "_InitHeight", "_Ellipse", "_InitEllipse", "_Speed", "_StarTime" }.Select(m.GetFloat));
        // Each amount is the absolute difference of start and target, raised to at least 1: the
        // centre moves 300 and 400, the width 100, while height and ellipse do not move and count
        // as 1. The largest, 400, at speed 100 sets the duration of 4 s.
        Assert.Equal(new[] { 300f, 400f, 100f, 1f, 1f }, new[] { g.ChangeCenterX, g.ChangeCenterY, g.ChangeWidth, g.ChangeHeight, g.ChangeEllipse });
        Assert.Equal(400f, g.MaxChangeNum);

        Frames(100, 0.02f); // 2 s: half-way on every value
        // After 2 of 4 s: x moves at 300 / 400 × 100 = 75 a second and reaches 150, y reaches 200,
        // and the width goes from 100 to 150.
        Assert.Equal(150f, g.CurCenter.X, 2);
        Assert.Equal(200f, g.CurCenter.Y, 2);
        Assert.Equal(150f, g.CurWidth, 2);
        Assert.Equal(0, Count("arrived"));

        Frames(99, 0.02f); // 3.98 s
        Assert.Equal(0, Count("arrived"));
        Frames(2, 0.02f); // at or after 4 s
        Assert.Equal((300f, 400f, 200f, 50f, 10f), Reached(g));
        Assert.Equal(1, Count("arrived"));
        Frames(5);
        // Further frames leave the count at 1, because the callback field is emptied once it has
        // been called.
        Assert.Equal(1, Count("arrived"));
        Assert.Null(g.animationEndCallBack);
    }

    /// <summary>
    /// The value is the start plus or minus change / largest × speed × elapsed, stopped at the
    /// target. In the last row 1 / 400 × 100 × 2 gives 0.5.
    /// </summary>
    [Theory]
    // start, target, change amount, largest change, speed, seconds since the start: where the value is
    [InlineData(0f, 300f, 300f, 400f, 100f, 2f, 150f)]   // below the target: up at 300/400 of the speed
    [InlineData(300f, 0f, 300f, 400f, 100f, 2f, 150f)]   // above it: down at the same rate
    [InlineData(0f, 300f, 300f, 400f, 100f, 10f, 300f)]  // never past the target
    [InlineData(300f, 0f, 300f, 400f, 100f, 10f, 0f)]
    [InlineData(50f, 50f, 1f, 400f, 100f, 0f, 50f)]      // start equal to target
    [InlineData(0f, 300f, 300f, 300f, 0f, 1f, 300f)]     // no speed: there at once
    [InlineData(0f, 300f, 300f, 300f, -20f, 1f, 300f)]   // a negative speed would run away: there at once
    [InlineData(0f, 1f, 1f, 400f, 100f, 2f, 0.5f)]       // a change below 1 counts as 1
    public void One_value_moves_in_a_straight_line_at_its_share_of_the_speed(float start, float target, float change, float most, float speed, float elapsed, float expected)
    {
        var g = NewGuide();
        Frames(10);
        g.MaxChangeNum = most;
        g.CurSpeed = speed;
        // Moving the start time back makes the wanted time appear to have passed without stepping
        // frames for it.
        g.CurStarTime = EngineTime.timeSinceLevelLoad - elapsed;
        Assert.Equal(expected, g.formatChangeNum(start, target, change), 3);
    }

    /// <summary>
    /// Speed 100 is paired with starts equal to their targets; 0 and -5 are paired with different
    /// starts for the centre and the height. Both ways the next frame must be at the targets and
    /// call back once.
    /// </summary>
    [Theory]
    [InlineData(100f)]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void Equal_values_or_no_speed_arrive_on_the_next_frame(float speed)
    {
        var g = NewGuide();
        Frame();
        bool equal = speed > 0;
        g.initPlace(10, 20, equal ? 10 : 0, equal ? 20 : 0, 30, 40, 30, equal ? 40 : 0, 5, 5, speed);
        g.setAnimationEndCallBack(Counter("arrived"));
        if (equal) Assert.Equal(new[] { 1f, 1f, 1f, 1f, 1f }, new[] { g.ChangeCenterX, g.ChangeCenterY, g.ChangeWidth, g.ChangeHeight, g.ChangeEllipse });
        Frame();
        Assert.Equal((10f, 20f, 30f, 40f, 5f), Reached(g));
        Assert.Equal(1, Count("arrived"));
    }

    /// <summary>
    /// After 2 s at speed 100 over a change of 400, x has reached 200. That becomes the new start,
    /// so the new target x of 200 leaves x still and y alone sets the largest change.
    /// </summary>
    [Fact]
    public void ChangePlace_with_a_new_centre_half_way_restarts_the_clock_from_the_values_reached()
    {
        var g = NewGuide();
        Frame();
        g.initPlace(400, 0, 0, 0, 100, 100, 100, 100, 0, 0, 100);
        Frames(100, 0.02f); // 2 s: centre x at 200
        float now = EngineTime.timeSinceLevelLoad;
        g.changePlace(200, 300, 100, 100, 0, 50);

        Assert.Equal(now, g.CurStarTime);
        Assert.Equal(now, g.material.GetFloat("_StarTime"));
        Assert.Equal(200f, g._InitCenter.X, 2);
        Assert.Equal(200f, g.material.GetVector("_InitCenter").X, 2);
        Assert.Equal(new Vector4(200, 300, 0, 0), g.material.GetVector("_Center"));
        Assert.Equal(50f, g.material.GetFloat("_Speed"));
        Assert.Equal(300f, g.MaxChangeNum, 2); // y: 0 to 300; x no longer moves

        Frames(150, 0.02f); // 3 s more at 50 units a second over the largest change 300: half-way
        Assert.Equal(150f, g.CurCenter.Y, 1);
        Assert.Equal(200f, g.CurCenter.X, 1);
        Frames(151, 0.02f);
        // The new leg takes 300 / 50 = 6 s; 301 frames of 0.02 s are just past it, and the result
        // must equal the target exactly.
        Assert.Equal(new Vector2(200, 300), g.CurCenter);
    }

    /// <summary>
    /// Only a new target resets the clock. Here the start moves to the reached x, about 100 after 1
    /// s, and the remaining change becomes about 300.
    /// </summary>
    [Fact]
    public void ChangePlace_with_the_same_targets_keeps_the_clock_and_moves_the_start_to_the_values_reached()
    {
        var g = NewGuide();
        Frame();
        g.initPlace(400, 0, 0, 0, 100, 100, 100, 100, 0, 0, 100);
        float started = g.CurStarTime;
        Frames(50, 0.02f);
        var reached = g.CurCenter;
        g.changePlace(400, 0, 100, 100, 0, 100);
        Assert.Equal(started, g.CurStarTime);
        Assert.Equal(reached, g._InitCenter);
        Assert.Equal(400f - reached.X, g.ChangeCenterX, 2);
    }

    [Fact]
    public void A_released_callback_is_not_called_and_a_removed_one_is_dropped()
    {
        var g = NewGuide();
        Frame();
        var f = Counter("released");
        g.initPlace(0, 0, 0, 0, 1, 1, 1, 1, 0, 0, 1);
        g.setAnimationEndCallBack(f);
        // Start and targets are equal, so the next frame would call back. The Lua function is
        // released before that, and the image must neither call it nor log an error.
        f.Dispose();
        Frame();
        Assert.Equal(0, Count("released"));

        g.setAnimationEndCallBack(Counter("removed"));
        g.removeAnimationEndCallBack();
        Frame();
        Assert.Equal(0, Count("removed"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// In _GuideSpace the first two numbers are the world position of the image's local origin, and
    /// the last two are world units per local unit on x and y.
    /// </summary>
    [Fact]
    public void On_a_camera_canvas_the_material_has_the_image_in_world_units()
    {
        var cam = new GameObject("UICamera", typeof(Camera)).GetComponent<Camera>()!;
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, -10);
        var canvas = new GameObject("CamCanvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 10;
        var rt = Box("Guide", canvas.transform, 0, 0, 1080, 1920, typeof(GuideImage));
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        Frames(2);
        var space = rt.GetComponent<GuideImage>()!.material.GetVector("_GuideSpace");
        // The canvas fills the camera's view: 10 world units over 1920 pixels, centred on the camera.
        Assert.Equal(0f, space.X, 3);
        Assert.Equal(0f, space.Y, 3);
        Assert.Equal(10f / 1920f, space.Z, 5);
        Assert.Equal(10f / 1920f, space.W, 5);
    }

    [Fact]
    public void The_material_knows_where_the_image_local_units_are_in_the_world()
    {
        var g = NewGuide();
        var rt = g.rectTransform;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(540, 960);
        rt.localScale = new Vector3(2, 2, 1);
        Frame();
        // On the overlay canvas world units are pixels, so the centred pivot gives the position
        // (540, 960) and the scale 2 passes straight through.
        Assert.Equal(new Vector4(540, 960, 2, 2), g.material.GetVector("_GuideSpace"));
    }
}
