/*
 * Gives a widget text with tags and checks what comes of it: the displayed string with quad
 * placeholders, the parsed tags, and the overlay items laid over those quads. Setting the text
 * parses it at once, while overlays are placed and taken down as frames run, so tests call Settle
 * before they look at shownItems. Overlay items return to static pools when a text no longer needs
 * them, and OverlaysMade tells reuse from creation.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Text;
using Engine.UI;
using EmojiText;

namespace Client.Tests.Ui.RichText;

public sealed class EmojiTextTests : EmojiTextWorld
{
    /// <summary>
    /// Each unit of text owns four vertices, so unit n starts at vertex 4n. The result holds left,
    /// bottom, right and top in X, Y, Z and W, whatever order the corners come in.
    /// </summary>
    static Vector4 QuadBounds(EmojiText.EmojiText widget, int unit)
    {
        var verts = widget.cachedTextGenerator.verts;
        float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, t = float.MinValue;
        for (int c = 0; c < 4; c++)
        {
            var p = verts[unit * 4 + c].position;
            l = MathF.Min(l, p.X); r = MathF.Max(r, p.X); b = MathF.Min(b, p.Y); t = MathF.Max(t, p.Y);
        }
        return new Vector4(l, b, r, t);
    }

    /// <summary>
    /// Widths are the size times the ratio: 20 × 1.15 = 23, 20 × 1.5 = 30 and 20 × 2 = 40. Icons
    /// and emoji are as high as they are wide, while a button keeps the text size of 20 as its
    /// height.
    /// </summary>
    [Theory]
    [InlineData("ab<t=1,5>cd", "ab<quad Size=20 Width=1.15>cd", TagType.icon, 23f, 23f)]
    [InlineData("ab<t=2,7>cd", "ab<quad Size=20 Width=1.5>cd", TagType.emoji, 30f, 30f)]
    [InlineData("ab<t=3,2>cd", "ab<quad Size=20, Width=2>cd", TagType.button, 40f, 20f)]
    public void Picture_tags_reserve_their_quad_and_get_one_overlay_over_it(string input, string displayed, TagType kind, float w, float h)
    {
        var widget = Widget();
        widget.text = input;
        Assert.Equal(displayed, widget.text);
        var tag = Assert.Single(widget.tags).Value;
        Assert.Equal(2, tag._startIndex);
        Assert.Equal(kind, tag.Type);
        Settle();

        // The placeholder takes size × ratio: the letter after it starts there.
        var quad = QuadBounds(widget, 2);
        // The two letters before the tag take 10 units each, so after an icon the letter c starts
        // at 20 + 23 = 43. The placeholder counts one unit per character, which makes 2 +
        // tag.Length the index of that letter.
        Assert.Equal(20f + w, QuadBounds(widget, 2 + tag.Length).X, 2);
        Assert.True(tag.Valid);
        // The overlay is lowered by half its extra height plus 2: 3.5 for the icon, 7 for the
        // emoji and 2 for the button.
        Assert.Equal(new Vector3(quad.X, quad.Y - ((h - 20f) * 0.5f + 2f), 0f), tag.StartPosition);

        var item = Assert.Single(widget.shownItems);
        Assert.True(item.Used);
        Assert.Same(widget.transform, item.RectTrans!.parent);
        Assert.Equal(w, item.RectTrans.sizeDelta.X, 3);
        Assert.Equal(h, item.RectTrans.sizeDelta.Y, 3);
        Assert.Equal(tag.StartPosition, item.RectTrans.anchoredPosition3D);
        if (kind == TagType.icon) Assert.Equal("emoji5", ((CacheImage)item).Image!.myAssetName);
        if (kind == TagType.emoji) Assert.Equal(7, ((CacheEmoji)item).Key);
    }

    /// <summary>
    /// A tag that is never closed, or that has a line break inside it, is not taken for a tag at
    /// all, so there is no error to log.
    /// </summary>
    [Theory]
    [InlineData("plain words")]
    [InlineData("ab<t=1,5")]
    [InlineData("a<t=\n1,5>b")]
    public void Text_without_a_whole_tag_on_one_line_is_shown_as_given(string input)
    {
        var widget = Widget();
        using var log = new LogCapture();
        widget.text = input;
        Settle();
        Assert.Equal(input, widget.text);
        Assert.Empty(widget.tags);
        Assert.Empty(widget.shownItems);
        Assert.False(log.Contains("EmojiText", LogLevel.Error));
    }

    /// <summary>
    /// These do have the opening and closing marks of a tag, so they are parsed and fail on an
    /// unknown type, a bad number or missing fields.
    /// </summary>
    [Theory]
    [InlineData("<t=9,1>")]
    [InlineData("x<t=1,five>")]
    [InlineData("x<t=4,only text>")]
    [InlineData("x<t=,>")]
    [InlineData("I typed <t= and > here")]
    public void A_broken_tag_is_logged_once_and_leaves_the_widget_working(string broken)
    {
        var widget = Widget();
        widget.text = "ab<t=1,5>";
        Settle();
        using var log = new LogCapture();
        // The failed assignment changes neither the displayed text nor lastText, so the widget
        // goes on showing the icon from before.
        widget.text = broken;
        Assert.Equal("ab<quad Size=20 Width=1.15>", widget.text);
        Assert.Equal("ab<t=1,5>", widget.lastText);
        // A later size change re-parses the last good text, not the broken one.
        widget.fontSize = 24;
        Frames(4);
        // The count covers the assignment and the later frames together, so a widget that retried
        // the broken text would fail here.
        Assert.Equal(1, log.Sink.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("cannot show", StringComparison.Ordinal)));
        Assert.Equal("ab<quad Size=24 Width=1.15>", widget.text);

        widget.text = "ok<t=2,3>";
        Settle();
        Assert.IsType<CacheEmoji>(Assert.Single(widget.shownItems));
    }

    [Fact]
    public void A_link_that_wraps_gets_one_click_area_per_line_and_a_click_logs_once()
    {
        // Ten letters fit a line: "aaaa" stays on the first, "bbbbbb" goes to the second.
        var widget = Widget(w: 100, h: 100);
        // The whole link would need 11 × 10 = 110 units in a width of 100, so it breaks at the
        // space.
        widget.text = "<t=4,aaaa bbbbbb,ff0000><t=1,3>";
        var link = widget.tags[0];
        Assert.Equal("<color=#ff0000>aaaa bbbbbb</color>", link.PopulateText);
        Settle();

        Assert.Equal(2, link._boundList!.Count);
        var first = link._boundList[0];
        var second = link._boundList[1];
        // Four letters give 40 units and six give 60, so the space at the break belongs to neither
        // area.
        Assert.Equal(40f, first.Z - first.X, 2);
        Assert.Equal(60f, second.Z - second.X, 2);
        // The top of the second area is at or below the bottom of the first, so the two do not
        // overlap.
        Assert.True(second.W <= first.Y);

        var areas = Shown<CacheDummyImage>(widget).ToList();
        Assert.Equal(2, areas.Count);
        Assert.Equal(new Vector3(first.X, first.Y, 0), areas[0].RectTrans!.anchoredPosition3D);
        Assert.IsType<DummyImage>(areas[0].Go!.GetComponent<Graphic>());
        // The icon after the link is placed too.
        Assert.Single(Shown<CacheImage>(widget));

        using var log = new LogCapture();
        // Clicking the part on the second line reports the text of the whole link. The single log
        // entry shows that the click is handled once.
        areas[1].Button!.onClick.Invoke();
        Assert.Equal(1, log.Sink.Entries.Count(e => e.Message == "OnHyperlinkClick:<color=#ff0000>aaaa bbbbbb</color>"));
    }

    /// <summary>
    /// In a rect 100 high the middle is at 50, and a bottom line of size 20 has its middle at 10.
    /// The tolerance of 10 is half a line, so an overlay placed a whole line away fails.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleLeft, 50f)]
    [InlineData(TextAnchor.LowerLeft, 10f)]
    public void Middle_and_bottom_aligned_text_places_overlays_by_its_real_lines(TextAnchor align, float lineMiddle)
    {
        var widget = Widget(h: 100, align: align);
        widget.text = "a<t=1,5>";
        Settle();
        var item = Assert.Single(widget.shownItems);
        float middle = item.RectTrans!.anchoredPosition.Y + item.RectTrans.sizeDelta.Y / 2;
        Assert.InRange(middle, lineMiddle - 10f, lineMiddle + 10f);
    }

    [Fact]
    public void A_tag_cut_off_by_the_rect_gets_no_overlay()
    {
        // A height of 25 has room for one line of size 20 but not for two. The tag on the second
        // line is still parsed, but it is marked not valid.
        var widget = Widget(w: 100, h: 25);
        widget.text = "line one\nline two<t=1,5>";
        Settle();
        Assert.False(Assert.Single(widget.tags).Value.Valid);
        Assert.Empty(widget.shownItems);
    }

    [Fact]
    public void Items_go_back_to_pools_under_their_pool_parent_and_dead_ones_are_not_handed_out()
    {
        var widget = Widget();
        widget.text = "a<t=1,5>";
        Settle();
        var first = Assert.Single(widget.shownItems);
        widget.text = "plain";
        Settle();
        // An item that is no longer needed is marked unused and moved under the parent of its
        // pool, with its object kept for the next text.
        Assert.False(first.Used);
        Assert.Equal("Image", first.RectTrans!.parent!.name);
        Assert.Equal(EmojiTextPools.RootName, first.RectTrans.parent.parent!.name);
        Assert.Equal(1, EmojiText.EmojiText.pooledCounts.images);

        // Reused while alive...
        widget.text = "b<t=1,6>";
        Settle();
        // Images are reused whatever their icon: the item that showed number 5 now shows number 6.
        Assert.Same(first, Assert.Single(widget.shownItems));
        widget.text = "plain";
        Settle();

        // ...and dropped once its object is gone.
        EngineObject.DestroyImmediate(first.Go);
        widget.text = "c<t=1,7>";
        Settle();
        var again = Assert.Single(widget.shownItems);
        Assert.NotSame(first, again);
        Assert.True(again.IsAlive);
        // One object for the first item and one for its replacement; the text in between made
        // none.
        Assert.Equal(2, OverlaysMade);
    }

    [Fact]
    public void Emoji_items_are_reused_only_for_their_number_and_release_makes_new_objects()
    {
        var widget = Widget();
        widget.text = "<t=2,1><t=2,2>";
        Settle();
        Assert.Equal(2, widget.shownItems.Count);
        Assert.Equal(2, OverlaysMade);
        widget.text = "<t=2,2><t=2,3>";
        Settle();
        // Number 2 is reused, number 3 is new; the idle number 1 is hidden with its object.
        Assert.Equal(3, OverlaysMade);
        Assert.Equal(1, EmojiText.EmojiText.pooledCounts.emoji);

        widget.text = "plain";
        Settle();
        // By now numbers 1, 2 and 3 are all idle in the pool. Release drops them, so asking for
        // number 2 again has to make a fourth object.
        EmojiText.EmojiText.release();
        Assert.Equal((0, 0, 0, 0), EmojiText.EmojiText.pooledCounts);
        widget.text = "<t=2,2>";
        Settle();
        Assert.Equal(4, OverlaysMade);
    }

    [Fact]
    public void Without_an_overlay_object_the_picture_is_logged_and_left_out()
    {
        // A hook that returns null stands for an overlay that cannot be made. The item must then
        // be left out of shownItems, not added without an object.
        RichTextHooks.CreateOverlayObject = _ => null;
        var widget = Widget();
        using var log = new LogCapture();
        widget.text = "a<t=1,5>b";
        Settle();
        Assert.Empty(widget.shownItems);
        Assert.True(log.Contains("EmojiImage", LogLevel.Error));
    }

    [Fact]
    public void A_font_size_change_reparses_the_last_text_with_the_new_size()
    {
        var widget = Widget();
        widget.text = "a<t=1,5>";
        Settle();
        widget.fontSize = 30;
        // The new size is picked up while frames run, not in the setter. The overlay follows it:
        // 30 × 1.15 = 34.5.
        Frames(3);
        var tag = Assert.Single(widget.tags).Value;
        Assert.Equal(30, tag.Size);
        Assert.Equal("a<quad Size=30 Width=1.15>", widget.text);
        Assert.Equal(34.5f, Assert.Single(widget.shownItems).RectTrans!.sizeDelta.X, 3);
    }

    [Fact]
    public void The_developer_check_shows_its_greeting_then_1122_a_second_later()
    {
        EmojiText.EmojiText.LoadTable("1F600,emoji1;");
        var widget = Widget();
        widget.gameObject.AddComponent<EmojiTest>();
        Settle();
        Assert.Equal(EmojiTest.Greeting, widget.lastText);
        Assert.Equal(4, widget.tags.Count);
        Frames(1);
        Assert.Equal(4, widget.shownItems.Count);
        Frames(55);
        Assert.Equal("1122", widget.text);
        // The text has already changed, but the four overlays of the greeting need these frames to
        // be taken down.
        Frames(2);
        Assert.Empty(widget.shownItems);
    }
}
