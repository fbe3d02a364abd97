using System.Numerics;
using Engine.Core;
using Engine.Text;
using Engine.UI;
using static Client.Tests.UI.Text.BoxFontFace;

namespace Client.Tests.UI.Text;

/// <summary>The text widget's own rules: the font slot, the global size factor, the language table and the ellipsis.</summary>
[Collection(ClientStatics.Name)]
public sealed class MyTextTests : UiWorldTest
{
    public MyTextTests() => TextWidgets.Reset();

    public override void Dispose()
    {
        TextWidgets.Reset();
        base.Dispose();
    }

    MyText Label(string fontName, float width = 300, float height = 30, int size = 20)
    {
        var rt = Box("label", Canvas.transform, 0, 0, width, height, typeof(MyText));
        var label = rt.GetComponent<MyText>()!;
        label.font = MakeFont(fontName);
        label.fontSize = size;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        return label;
    }

    [Theory]
    [InlineData("default_2", 2)]
    [InlineData("Title", 0)]
    [InlineData("my_font_3", 0)]
    [InlineData("big_x", 0)]
    public void The_font_slot_comes_from_a_name_with_one_underscore(string fontName, int slot)
    {
        var label = Label(fontName);
        Assert.Equal(slot, label.FontIndex);
        label.FontIndex = 5;
        Assert.Equal(5, label.FontIndex);
    }

    [Fact]
    public void The_global_factor_scales_the_template_sizes_once_however_often_Init_runs()
    {
        var label = Label("Title", size: 21);
        label.resizeTextMinSize = 10;
        label.resizeTextMaxSize = 40;
        MyText.setGlobalAdjust(1.5f);
        label.Init();
        Assert.Equal((31, 15, 60), (label.fontSize, label.resizeTextMinSize, label.resizeTextMaxSize));
        label.Init();
        label.Init(true);
        Assert.Equal(31, label.fontSize);

        // A size the scripts set afterwards is the new template size.
        label.fontSize = 10;
        label.Init();
        Assert.Equal(15, label.fontSize);

        MyText.setGlobalAdjust(float.NaN);
        Assert.Equal(1.5f, MyText.m_globalAdjust);
        Assert.True(LoggedError("no size factor"));
    }

    [Fact]
    public void Init_takes_the_text_from_the_language_table_with_spaces_removed_from_the_key()
    {
        Run("function lang(key) return 'T:' .. key end");
        MyText.MainLua = Lua;
        var label = Label("Title");
        label.LanguageKey = " menu start ";
        label.text = "old";
        label.Init();
        Assert.Equal(("menustart", "T:menustart"), (label.LanguageKey, label.text));

        // Without the function, or with a closed state, the text stays.
        Run("lang = nil");
        label.text = "kept";
        label.Init();
        Assert.Equal("kept", label.text);
        Run("function lang(key) error('broken table') end");
        label.Init();
        Assert.Equal("kept", label.text);
        Assert.True(LoggedError("broken table"));
    }

    // Size 20: glyphs advance 10, lines are 20 high; one line of the box holds width / 10 characters.
    [Theory]
    [InlineData(0, 30, 255, "24 + …")] // 25 fit: cut to 24 and the ellipsis
    [InlineData(10, 30, 255, "24 + …")] // the shared count is smaller than what fits: it does not matter
    [InlineData(28, 30, 255, "27 + …")] // a larger shared count lets lists cut at the same length
    [InlineData(0, 20, 255, "whole")] // fits whole
    [InlineData(0, 30, 15, "0 + …")] // one character fits: only the ellipsis is left
    public void Ellipsis_cuts_to_what_fits(int shared, int length, float width, string expected)
    {
        var label = Label("Title", width: width, height: 25);
        TextExtension.s_characterCountVisible = shared;
        string value = new string('a', length);
        TextExtension.SetTextWithEllipsis(label, value);
        string got = label.text == value ? "whole" : (label.text.Length - 1) + " + " + label.text[^1];
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Ellipsis_never_splits_a_surrogate_pair_and_refuses_when_nothing_fits()
    {
        var label = Label("Title", width: 35, height: 25);
        // "ab" and one pair fit (four units): cutting one unit for the ellipsis would leave half the pair.
        string value = "ab\U0001F600\U0001F600cd";
        TextExtension.SetTextWithEllipsis(label, value);
        Assert.Equal("ab…", label.text);

        var tiny = Label("Title", width: 2, height: 2);
        tiny.text = "before";
        TextExtension.SetTextWithEllipsis(tiny, "anything");
        Assert.Equal("before", tiny.text);
        Assert.True(LoggedError("no character of the text fits"));

        TextExtension.UpdateInfo(label, "abcdefgh");
        Assert.Equal(3, TextExtension.s_characterCountVisible);
        label.text = "abcdefgh";
        label.UpdateTextWithEllipsis();
        Assert.Equal("ab…", label.text);
    }
}
