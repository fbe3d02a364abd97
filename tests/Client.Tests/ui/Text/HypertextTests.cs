using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI.Events;
using Engine.Text;
using Engine.UI;

namespace Client.Tests.UI.Text;

/// <summary>
/// Links in a real overlay canvas: markup stripped from the mesh, span colours, one box per line, clicks through
/// the event system calling the scripts' callback with the URL, and a widget that does not dirty itself.
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class HypertextTests : UiWorldTest
{
    public sealed class ProbeHypertext : RegexHypertext
    {
        public int populates;
        public readonly List<UIVertex> stream = new();

        protected override void OnPopulateMesh(VertexHelper vh)
        {
            populates++;
            base.OnPopulateMesh(vh);
            vh.GetUIVertexStream(stream);
        }
    }

    // Size 20 with the box face: glyphs 10 wide, the first line's glyphs from y 84 to 98 in a 100-high box.
    ProbeHypertext Link(string text, float width = 400, Transform? parent = null)
    {
        var rt = Box("link", parent ?? Canvas.transform, 0, 0, width, 100, typeof(ProbeHypertext));
        var label = rt.GetComponent<ProbeHypertext>()!;
        label.font = BoxFontFace.MakeFont("Box");
        label.fontSize = 20;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.text = text;
        Set("link", label);
        Run("clicked = '' link:SetHyperLinkCallBack(function(url) clicked = clicked .. url .. ';' end)");
        Settle();
        return label;
    }

    static Vector2 Centre(Rect r) => new(r.x + r.width / 2, r.y + r.height / 2);

    void Click(Vector2 at)
    {
        Pointer.Tap(at);
        Play();
    }

    [Fact]
    public void A_coloured_link_shows_without_markup_in_its_colour_and_a_click_gives_its_url()
    {
        var label = Link("Go to <href=https://shop.example/x?a=1>#FF0000#the shop</href>");
        Assert.Equal("Go to the shop", label.PlainText);
        var span = Assert.Single(label.Spans);
        Assert.Equal((6, 8, "https://shop.example/x?a=1", "#FF0000"), (span.StartIndex, span.Length, span.Url, span.Color));
        var box = Assert.Single(span.BoundingBoxes);
        Assert.Equal(Rect.MinMaxRect(60, 84, 140, 98), box);

        // Glyphs "Go" and "to" (four quads) keep white; the link's seven glyphs are red.
        Assert.Equal(11 * 6, label.stream.Count);
        Assert.All(label.stream.Take(4 * 6), v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));
        Assert.All(label.stream.Skip(4 * 6), v => Assert.Equal(new Color32(255, 0, 0, 255), v.color));

        Click(Centre(box));
        Assert.Equal("https://shop.example/x?a=1;", Run("return clicked"));
        Click(new Vector2(20, 90));
        Assert.Equal("https://shop.example/x?a=1;", Run("return clicked"));

        // The markup stays the widget's text and the build does not dirty the widget again.
        Assert.StartsWith("Go to <href=", label.text);
        int builds = label.populates;
        Frames(5);
        Assert.Equal(builds, label.populates);
    }

    [Fact]
    public void Two_links_on_a_line_stay_two_spans_and_a_link_without_colour_keeps_the_widget_colour()
    {
        var label = Link("<href=https://a.example/1>#one</href> and <href=https://a.example/2>#FF0000#two</href>");
        Assert.Equal("one and two", label.PlainText);
        Assert.Equal(["https://a.example/1", "https://a.example/2"], label.Spans.Select(s => s.Url));
        Assert.Equal("", label.Spans[0].Color);
        Assert.All(label.stream.Take(3 * 6), v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));

        Click(Centre(label.Spans[1].BoundingBoxes[0]));
        Assert.Equal("https://a.example/2;", Run("return clicked"));
    }

    [Fact]
    public void A_link_that_wraps_has_a_box_per_line_and_either_calls_once()
    {
        var label = Link("aaaa bbbb cccc <href=https://a.example/w>#dddd eeee ffff</href>", width: 200);
        var span = Assert.Single(label.Spans);
        Assert.Equal(2, span.BoundingBoxes.Count);
        Assert.Equal(Rect.MinMaxRect(150, 84, 190, 98), span.BoundingBoxes[0]);
        Assert.Equal(Rect.MinMaxRect(0, 64, 90, 78), span.BoundingBoxes[1]);

        Click(Centre(span.BoundingBoxes[1]));
        Click(Centre(span.BoundingBoxes[0]));
        Assert.Equal("https://a.example/w;https://a.example/w;", Run("return clicked"));
    }

    // A canvas drawn through a camera sits in the world in front of it, so its local units are not screen pixels
    // by an inverse transform: the click is mapped through the camera that pressed.
    [Fact]
    public void On_a_canvas_drawn_through_a_camera_a_click_on_the_link_box_reaches_the_callback()
    {
        var camera = new GameObject("UICamera", typeof(Camera)).GetComponent<Camera>()!;
        camera.transform.position = new Vector3(3, -2, -10);
        var cameraCanvas = new GameObject("CameraCanvas", typeof(RectTransform), typeof(Canvas), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
        cameraCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        cameraCanvas.worldCamera = camera;
        cameraCanvas.planeDistance = 5;
        var label = Link("Read the <href=https://a.example/rules>#FF0000#rules</href> first", parent: cameraCanvas.transform);
        Assert.True(MathF.Abs(label.transform.lossyScale.X - 1f) > 0.01f, "the camera canvas is scaled into the world");
        var box = Assert.Single(Assert.Single(label.Spans).BoundingBoxes);

        // The link sits at the canvas's bottom-left corner, which covers the screen: box units are screen pixels.
        Click(Centre(box));
        Assert.Equal("https://a.example/rules;", Run("return clicked"));
        Click(new Vector2(box.xMin - 40, box.center.Y));
        Assert.Equal("https://a.example/rules;", Run("return clicked"));
    }

    [Theory]
    [InlineData("plain words only")]
    [InlineData("<href=https://a.example>#broken")] // no closing tag: shown as typed
    [InlineData("<href=javascript:x>#bad</href>")] // not a URL the pattern takes
    public void Text_without_valid_links_builds_like_a_plain_text_with_no_spans(string text)
    {
        var label = Link(text);
        Assert.Equal(text, label.PlainText);
        Assert.Empty(label.Spans);
        Click(new Vector2(15, 90));
        Assert.Equal("", Run("return clicked"));
    }

    [Fact]
    public void Removing_the_listeners_or_the_callback_stops_clicks()
    {
        var label = Link("<href=https://a.example/r>#link</href>");
        var at = Centre(label.Spans[0].BoundingBoxes[0]);
        Run("link:RemoveListeners()");
        Click(at);
        Assert.Equal("", Run("return clicked"));

        label.SetAllDirty();
        Settle();
        Run("link:SetHyperLinkCallBack(nil)");
        Click(at);
        Assert.Equal("", Run("return clicked"));
    }
}
