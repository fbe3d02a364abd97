/*
 * Exercises the GameTween functions as Lua scripts call them: accepted targets, choice of
 * overload, end values, kill counts and getter and setter callbacks. A test puts engine objects
 * into Lua globals, starts tweens in a chunk, advances them in frames of 0.1 s and compares the
 * object's property or a Lua global. Progress therefore follows from the number of frames, and
 * tests that need a known value midway set a linear ease first.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Tweening;
using Engine.UI;
using LuaHost.References;
using UiText = Engine.UI.Text;

namespace Client.Tests.ui.Tween;

public sealed class GameTweenScriptTests : TweenScriptTest
{
    /// <summary>
    /// Gives the new object a RectTransform and T in one go, so the GetComponent that follows must
    /// find T and cannot return null.
    /// </summary>
    static T UiObject<T>(string name) where T : Component => new GameObject(name, typeof(RectTransform), typeof(T)).GetComponent<T>()!;

    [Fact]
    public void To_rises_from_0_to_100_over_two_seconds_and_ends_on_exactly_100()
    {
        // The setter appends to a table, which leaves one entry for each update and lets the order
        // and the number of updates be checked afterwards.
        Run("values = {} GameTween.To(function(v) values[#values + 1] = v end, 0, 100, 2):SetEase(XEase.Linear)");
        Frames(25, 0.1f);
        // 25 frames make 2.5 s, past the end of the 2 s tween; the last entry must be 100 itself,
        // with no tolerance.
        Assert.Equal(100, Number("values[#values]"));
        Assert.True(Bool("(function() for i = 2, #values do if values[i] < values[i - 1] then return false end end return true end)()"));
        // Linear motion covers 5 units in a 0.1 s frame, so the tenth value is about 50. Two
        // seconds hold 20 updates, and one more is tolerated.
        Assert.InRange(Number("values[10]"), 49, 51);
        Assert.InRange(Number("#values"), 20, 21);
    }

    [Fact]
    public void A_scene_object_is_no_target_but_its_transform_and_a_rect_transform_are()
    {
        var plain = new GameObject("plain");
        var rect = UiObject<Image>("rect").transform;
        Lua.SetGlobal("go", plain);
        Lua.SetGlobal("plain", plain.transform);
        Lua.SetGlobal("rect", rect);
        // A refused target gives nil instead of a script error. The three cases are a scene object
        // where a transform is needed, nil, and a plain transform that has no anchored position.
        Assert.True(Bool("GameTween.DOLocalMove(go, Vector3(1, 2, 3), 1, false) == nil"));
        Assert.True(Bool("GameTween.DOLocalMove(nil, Vector3(1, 2, 3), 1, false) == nil"));
        Assert.True(Bool("GameTween.DOAnchorPos(plain, Vector2(1, 2), 1, false) == nil"));
        Run("GameTween.DOLocalMove(rect, Vector3(1, 2, 3), 0.5, false) GameTween.DOLocalMove(plain, Vector3(4, 0, 0), 0.5, false)");
        Frames(10, 0.1f);
        Assert.Equal(new Vector3(1, 2, 3), rect.localPosition);
        Assert.Equal(new Vector3(4, 0, 0), plain.transform.localPosition);
    }

    [Fact]
    public void DOColor_and_DOFade_take_the_first_matching_kind()
    {
        var text = UiObject<UiText>("label");
        var outline = text.gameObject.AddComponent<Outline>()!;
        var group = UiObject<CanvasGroup>("group");
        var image = UiObject<Image>("image");
        var source = new GameObject("sound").AddComponent<AudioSource>()!;
        Lua.SetGlobal("text", text);
        Lua.SetGlobal("outline", outline);
        Lua.SetGlobal("group", group);
        Lua.SetGlobal("image", image);
        Lua.SetGlobal("source", source);
        // A CanvasGroup can be faded, as below, but it has no colour, so DOColor finds no matching
        // kind and returns nil.
        Assert.True(Bool("GameTween.DOColor(group, Color(1, 0, 0, 1), 0.2) == nil"));
        Run("""
            GameTween.DOColor(text, Color(1, 0, 0, 1), 0.2)
            GameTween.DOColor(outline, Color(0, 1, 0, 1), 0.2)
            GameTween.DOFade(group, 0.25, 0.2)
            GameTween.DOFade(image, 0.5, 0.2)
            GameTween.DOFade(source, 0.1, 0.2)
            """);
        Frames(5, 0.1f);
        Assert.Equal(new Color(1, 0, 0, 1), text.color);
        Assert.Equal(new Color(0, 1, 0, 1), outline.effectColor);
        Assert.Equal(0.25f, group.alpha);
        Assert.Equal(0.5f, image.color.a);
        // Red still at 1 shows that the fade changed the image's alpha and left its colour alone.
        Assert.Equal(1f, image.color.r);
        Assert.Equal(0.1f, source.volume, 4);
    }

    [Fact]
    public void Kill_by_id_completes_only_with_true_and_counts()
    {
        // Two tweens share the id 'other', so a single Kill has to reach both of them.
        Run("""
            a, b = 0, 0
            GameTween.To(function(v) a = v end, 0, 10, 1):SetId('panel')
            GameTween.To(function(v) b = v end, 0, 10, 1):SetId('other')
            GameTween.To(function() end, 0, 10, 1):SetId('other')
            """);
        Frames(2, 0.1f);
        Assert.Equal(1, Number("GameTween.Kill('panel')"));
        // Without a second argument the value stays where it was: 0.2 s into a tween of 1 s, a has
        // not reached 10. With true, the next call first moves its tweens to their ends, which
        // puts b at 10, and it counts both.
        Assert.True(Number("a") < 10);
        Assert.Equal(2, Number("GameTween.Kill('other', true)"));
        Assert.Equal(10, Number("b"));
        // An id that matches nothing and a nil target both count 0 and raise no error.
        Assert.Equal(0, Number("GameTween.Kill('nothing')"));
        Assert.Equal(0, Number("GameTween.DOComplete(nil)"));
    }

    [Fact]
    public void DOComplete_and_Kill_by_target()
    {
        var box = new GameObject("box").transform;
        Lua.SetGlobal("box", box);
        Run("GameTween.DOScale(box, 2, 1) GameTween.DOMoveX(box, 5, 1, false)");
        Frames(2, 0.1f);
        // Both tweens have the transform as their target, so completing by target counts 2 and
        // writes both ends at once: the scale number 2 becomes (2, 2, 2) and x becomes 5.
        Assert.Equal(2, Number("GameTween.DOComplete(box)"));
        Assert.Equal(new Vector3(2), box.localScale);
        Assert.Equal(5f, box.position.X);
        Run("GameTween.DOScaleV(box, Vector3(1, 1, 1), 1)");
        // Counts just the tween started on the line before; the two completed above are no longer
        // there to kill.
        Assert.Equal(1, Number("GameTween.Kill(box)"));
    }

    [Fact]
    public void DOPath_with_three_arguments_is_the_linear_full_3D_path_of_resolution_10()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        Lua.SetGlobal("a", a);
        Lua.SetGlobal("b", b);
        // Both transforms follow the same points in the same time, but b spells out the remaining
        // arguments. Equal positions after every frame show which values the short form stands
        // for.
        Run("""
            points = { Vector3(1, 0, 0), Vector3(1, 1, 0), Vector3(0, 1, 0) }
            reached = {}
            GameTween.DOPath(a, points, 1):SetEase(XEase.Linear):OnWaypointChange(function(i) reached[#reached + 1] = i end)
            GameTween.DOPath(b, points, 1, 0, 1, 10, Color(1, 1, 1, 1)):SetEase(XEase.Linear)
            """);
        // Twelve frames make 1.2 s, enough to pass the end of the 1 s path.
        for (int i = 0; i < 12; i++)
        {
            Frame(0.1f);
            Assert.Equal(a.position, b.position);
        }
        Assert.Equal(new Vector3(0, 1, 0), a.position);
        // Three points give four reports: 0 for the start at the origin, then 1 to 3 as each point
        // is reached.
        Assert.Equal("0,1,2,3", Run("return table.concat(reached, ',')"));
        // The three straight legs are 1 unit long each, so half of the way is 1.5 units: the whole
        // first leg and half of the second, at (1, 0.5, 0). A curved path would miss that place.
        Assert.InRange(Vector3.Distance(new Vector3(1, 0.5f, 0), SampleHalfway()), 0, 0.05);

        // Uses a third transform and Goto, so the halfway place is read directly and does not
        // depend on summed frame steps.
        Vector3 SampleHalfway()
        {
            var c = new GameObject("c").transform;
            var t = c.TweenPath(new[] { new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) }, 1f);
            t.SetEase(Ease.Linear);
            t.Goto(0.5f);
            return c.position;
        }
    }

    [Fact]
    public void Shake_strength_chooses_the_overload_by_type_and_shakes_end_where_they_started()
    {
        var box = new GameObject("box").transform;
        var rect = UiObject<Image>("rect").rectTransform;
        rect.anchoredPosition = new Vector2(10, 20);
        Lua.SetGlobal("box", box);
        Lua.SetGlobal("rect", rect);
        Assert.True(Bool("GameTween.DOShakeRotation(box, 0.5, 30, 10, 90) ~= nil"));
        Assert.True(Bool("GameTween.DOShakeScale(box, 0.5, Vector3(0.2, 0.2, 0), 10, 90) ~= nil"));
        // The z of 99 has no place in a two-dimensional anchored position, yet the Vector3
        // strength must still be accepted for a RectTransform.
        Assert.True(Bool("GameTween.DOShakeAnchorPos(rect, 0.5, Vector3(5, 5, 99), 10, 90, false) ~= nil"));
        Frames(3, 0.1f);
        // 0.3 s is inside the 0.5 s shake, so the rect must be off its start; after 0.8 s it must
        // be back at exactly (10, 20).
        Assert.NotEqual(new Vector2(10, 20), rect.anchoredPosition);
        Frames(5, 0.1f);
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        Assert.Equal(Vector3.One, box.localScale);
    }

    [Fact]
    public void Text_fill_slider_and_jump_members()
    {
        var text = UiObject<UiText>("label");
        // Text and fill start empty so that the end values below can only come from the tweens.
        text.text = "";
        var image = UiObject<Image>("bar");
        image.fillAmount = 0f;
        var slider = UiObject<Slider>("slider");
        var box = new GameObject("box").transform;
        Lua.SetGlobal("text", text);
        Lua.SetGlobal("image", image);
        Lua.SetGlobal("slider", slider);
        Lua.SetGlobal("box", box);
        Run("""
            GameTween.DOText(text, '<b>Hi</b> there', 1, true, XScrambleMode.None, '')
            GameTween.DOFillAmount(image, 1, 1)
            GameTween.DOValue(slider, 1, 1, false)
            jump = GameTween.DOJump(box, Vector3(4, 0, 0), 2, 1, 1, false)
            """);
        Frames(3, 0.1f);
        // Asks only for the opening tag and the first letter, because the number of letters shown
        // at 0.3 s depends on the ease, which is not set here.
        Assert.StartsWith("<b>H", text.text);
        // The jump starts and lands at y 0, so this height can only come from its arc.
        Assert.True(box.position.Y > 0.5f);
        Frames(10, 0.1f);
        Assert.Equal("<b>Hi</b> there", text.text);
        Assert.Equal(1f, image.fillAmount);
        Assert.Equal(1f, slider.value);
        Assert.Equal(new Vector3(4, 0, 0), box.position);
        Assert.Equal("XTween", Run("return tostring(getmetatable(jump).__name)"));
    }

    [Fact]
    public void Lua_getters_and_setters_are_alive_checked_in_punch_shake_alpha_and_array()
    {
        // The getters and setters work on Lua globals, and both setters raise the same counter, so
        // sets shows that the tweens called into Lua before the state closes.
        Run("""
            v = Vector3(0, 0, 0) c = Color(1, 1, 1, 1) sets = 0
            get = function() return v end
            set = function(x) v = x sets = sets + 1 end
            getc = function() return c end
            setc = function(x) c = x sets = sets + 1 end
            """);
        Run("""
            GameTween.Punch(get, set, Vector3(1, 0, 0), 0.5, 10, 1)
            GameTween.Shake(get, set, 0.5, 1, 10, 90, true)
            GameTween.ToAlpha(getc, setc, 0, 0.5)
            GameTween.ToArray(get, set, { Vector3(1, 0, 0), Vector3(1, 1, 0) }, { 0.25, 0.25 })
            """);
        // 0.2 s into tweens of 0.5 s, all four are still running when the state closes. The ten
        // frames after that give them the chance to call a dead function, and a failed call would
        // show up as a warning or an error in the log.
        Frames(2, 0.1f);
        Assert.True(Number("sets") > 0);
        // Release every function the tweens hold: the state closes under them.
        Lua.Close();
        Frames(10, 0.1f);
        Assert.DoesNotContain(Logged.Entries, e => e.Level >= Engine.Logging.LogLevel.Warning);
    }

    [Fact]
    public void ToAlpha_changes_only_the_alpha_and_ToArray_passes_every_point()
    {
        Run("""
            c = Color(0.2, 0.4, 0.6, 1)
            GameTween.ToAlpha(function() return c end, function(x) c = x end, 0, 0.5)
            v = Vector3(0, 0, 0) seen = {}
            GameTween.ToArray(function() return v end, function(x) v = x seen[#seen + 1] = x.y end,
                { Vector3(1, 0, 0), Vector3(1, 2, 0) }, { 0.5, 0.5 }):SetEase(XEase.Linear)
            """);
        Frames(5, 0.1f);
        // 0.5 s is the end of the first segment, so v is at (1, 0, 0). The small range for y
        // allows a time sum that falls just past the boundary into the second segment.
        Assert.Equal(1, Number("v.x"), 4);
        Assert.InRange(Number("v.y"), 0, 0.01);
        Frames(7, 0.1f);
        // 1.2 s in all is past the end of both tweens: alpha is 0 while green keeps its 0.4.
        Assert.Equal(0, Number("c.a"), 4);
        Assert.Equal(0.4, Number("c.g"), 4);
        Assert.Equal(2, Number("v.y"), 4);
    }

    [Fact]
    public void The_skeleton_graphic_tweens_colour_and_alpha_as_a_graphic()
    {
        var graphic = UiObject<Engine.Skeleton.SkeletonGraphic>("spine");
        var t = SkeletonGraphicTweens.DOColor(graphic, new Color(0, 0, 1, 1), 0.2f);
        // The graphic itself is the tween's target, which is what lets Kill find the tween by
        // graphic below.
        Assert.Same(graphic, t!.target);
        Frames(4, 0.1f);
        Assert.Equal(new Color(0, 0, 1, 1), graphic.color);
        SkeletonGraphicTweens.DOFade(graphic, 0.5f, 0.2f);
        Lua.SetGlobal("spine", graphic);
        Assert.True(Bool("GameTween.DOColor(spine, Color(1, 1, 1, 1), 1) ~= nil"));
        // Counts the fade and the colour tween started from Lua. The first colour tween took 0.2 s
        // and ended during the four frames above, so it is not counted.
        Assert.Equal(2, Tweens.Kill(graphic));
        Assert.Null(SkeletonGraphicTweens.DOColor(null, default, 1f));
    }
}
