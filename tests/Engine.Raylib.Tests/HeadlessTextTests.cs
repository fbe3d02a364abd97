/*
 * Draws one line of Latin, Thai and Chinese through the default font chain into a HeadlessBackend,
 * then counts light pixels in the columns each script should occupy. A script whose fallback font
 * fails leaves its own columns blank, so the message names it.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Rendering.Fonts;

namespace Engine.Raylib.Tests;

/// <summary>The bring-up text path with real fonts, drawn by the headless back end: no display needed.</summary>
public class HeadlessTextTests
{
    [Fact]
    public void Latin_thai_and_cjk_all_leave_ink()
    {
        var faces = RaylibFontLoader.Shared.LoadDefaultChain();
        Assert.Equal(3, faces.Count);
        var text = new SimpleTextRenderer(faces);
        var b = new HeadlessBackend(300, 60);
        b.BeginFrame(Color.black);
        text.Draw(b, "Hi ก 中", new Vector2(0, 50), 32, Color.white);

        // Widths of growing prefixes give the column where each script ends and the next begins.
        float hi = text.Measure("Hi ", 32).X, thai = text.Measure("Hi ก ", 32).X, all = text.Measure("Hi ก 中", 32).X;
        Assert.True(Ink(b, 0, (int)hi) > 50, "Latin is blank");
        Assert.True(Ink(b, (int)hi, (int)thai) > 20, "Thai is blank");
        Assert.True(Ink(b, (int)thai, (int)all + 2) > 40, "CJK is blank");
        Assert.True(all > thai && thai > hi);
    }

    /// <summary>
    /// Counts pixels over the full height in columns x0 up to but not including x1; red alone is
    /// enough for white text on black.
    /// </summary>
    static int Ink(HeadlessBackend b, int x0, int x1)
    {
        var n = 0;
        for (var y = 0; y < b.ScreenHeight; y++)
            for (var x = x0; x < x1; x++)
                if (b.GetPixel(x, y).r > 128) n++;
        return n;
    }
}
