/*
 * Feeds the generator extreme settings, oversized text, a missing font and null text, and checks
 * that it still returns finite, consistent results. A last test checks that repeated generation
 * stays almost free of allocations. The tests share one static font, so glyphs rasterized by one
 * case stay available to later ones, and no test here may rely on an empty atlas.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Text;
using static Engine.Tests.Text.TextKit;

namespace Engine.Tests.Text;

public class RobustnessTests
{
    private static readonly Font SharedFont = MakeFont();

    /// <summary>
    /// Each row pairs a label for failure messages with a function that changes the normal
    /// settings, so one kind of bad value is tried at a time. The last two rows differ in that
    /// "new" runs any parameterless constructor and initializers, while "default" leaves the fields
    /// zeroed. Both keep the font, because a missing font is a failure with its own test.
    /// </summary>
    public static TheoryData<string, Func<TextGenerationSettings, TextGenerationSettings>> Absurd => new()
    {
        { "size max", s => s with { fontSize = int.MaxValue } },
        { "size negative", s => s with { fontSize = -5 } },
        { "extents NaN", s => s with { generationExtents = new Vector2(float.NaN, float.NaN) } },
        { "extents huge", s => s with { generationExtents = new Vector2(1e30f, -1e30f) } },
        { "scale zero", s => s with { scaleFactor = 0 } },
        { "scale huge", s => s with { scaleFactor = 1e9f } },
        { "scale NaN", s => s with { scaleFactor = float.NaN } },
        { "spacing NaN", s => s with { lineSpacing = float.NaN } },
        { "spacing huge", s => s with { lineSpacing = 1e30f } },
        { "spacing negative", s => s with { lineSpacing = -3 } },
        { "pivot infinite", s => s with { pivot = new Vector2(float.PositiveInfinity, float.NegativeInfinity) } },
        { "anchor out of range", s => s with { textAnchor = (TextAnchor)99 } },
        { "style out of range", s => s with { fontStyle = (FontStyle)77 } },
        { "best fit inverted", s => s with { resizeTextForBestFit = true, resizeTextMinSize = 50, resizeTextMaxSize = 2 } },
        { "best fit huge", s => s with { resizeTextForBestFit = true, resizeTextMinSize = 0, resizeTextMaxSize = int.MaxValue } },
        { "colour NaN", s => s with { color = new Color(float.NaN, 2, -1, 9) } },
        { "default settings", s => new TextGenerationSettings { font = s.font } },
        { "zero settings", s => default(TextGenerationSettings) with { font = s.font } },
    };

    [Theory]
    [MemberData(nameof(Absurd))]
    public void Absurd_settings_give_finite_output(string name, Func<TextGenerationSettings, TextGenerationSettings> change)
    {
        var gen = new TextGenerator();
        Assert.True(gen.Populate("Hello <b>world</b>\nline two <size=30>big</size>", change(Settings(SharedFont))), name);
        // The number of visible characters may differ from row to row; what must hold is four
        // vertices for each of them.
        Assert.Equal(gen.characterCountVisible * 4, gen.vertexCount);
        foreach (var v in gen.verts)
            Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.position.Y), $"{name}: {v}");
        // Measuring takes the same settings by a separate call, so it has to cope with them as
        // well.
        Assert.True(float.IsFinite(gen.GetPreferredWidth("abc", change(Settings(SharedFont)))));
        Assert.True(float.IsFinite(gen.GetPreferredHeight("abc", change(Settings(SharedFont)))));
    }

    [Fact]
    public void A_huge_string_is_cut_with_one_log_line()
    {
        using var log = new LogCapture();
        // Goes 5000 past the limit. The character count must stop exactly at the limit, and the
        // cut must be reported once.
        var text = new string('a', TextGenerator.maxCharacters + 5000);
        var gen = Generate(text, Settings(SharedFont, 2000, 2000));
        Assert.Equal(TextGenerator.maxCharacters, gen.characterCount);
        Assert.Equal(gen.characterCountVisible * 4, gen.vertexCount);
        Assert.Single(log.Entries, e => e.Message.Contains("cut"));
    }

    [Fact]
    public void No_font_is_a_failed_populate_that_explains_itself()
    {
        using var log = new LogCapture();
        var gen = new TextGenerator();
        Assert.False(gen.Populate("abc", new TextGenerationSettings()));
        // Must come before the next call: plain Populate fails silently, and only
        // PopulateWithErrors logs, naming the context it was given.
        Assert.Empty(log.Entries);
        Assert.False(gen.PopulateWithErrors("abc", new TextGenerationSettings(), "Title"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Title"));
        Assert.Equal(0, gen.vertexCount);
        // Null text is not a failure. It behaves like an empty string, with no vertices but still
        // one line.
        Assert.True(gen.Populate(null, Settings(SharedFont)));
        Assert.Equal(0, gen.vertexCount);
        Assert.Equal(1, gen.lineCount);
    }

    [Fact]
    public void Regenerating_warm_text_does_not_allocate_per_character()
    {
        var text = string.Concat(Enumerable.Repeat("Some <b>bold</b> words and <color=#ff0000>colour</color> here.\n", 40));
        // Best fit makes the generator look for a size between 10 and 20, so the search falls
        // under the allocation limit too.
        var s = Settings(SharedFont, 300, 5000) with { resizeTextForBestFit = true, resizeTextMinSize = 10, resizeTextMaxSize = 20 };
        var gen = new TextGenerator();
        // Two runs before measuring let the atlas and the generator's buffers reach their final
        // size.
        gen.Populate(text, s);
        gen.Invalidate();
        gen.Populate(text, s);

        // Without this, the unchanged text and settings could be answered from the last result,
        // and the figure would say nothing about generating.
        gen.Invalidate();
        // Counts this thread only, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        gen.Populate(text, s);
        gen.GetPreferredWidth(text, s);
        gen.GetPreferredHeight(text, s);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The text has 40 * 63 = 2520 characters, so even one byte for each would break the limit
        // of 1024.
        Assert.True(allocated < 1024, $"{allocated} bytes for {text.Length} characters");
    }
}
