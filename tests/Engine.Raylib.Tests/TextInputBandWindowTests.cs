/*
 * Checks that opening the desktop keyboard on an input field paints a dark band with the typed
 * text at the bottom of the window. The test resets the global engine state, hooks drawing into
 * the frame loop, installs a 300-pixel overlay and a font, pastes text and runs a few frames.
 * Check then reads the captured picture and returns a list of messages, which is empty on success.
 * The finally block undoes the static settings, since other window tests use the same engine.
 */
using Engine.App;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Rendering;
using Engine.Text;

namespace Engine.Raylib.Tests;

/// <summary>The desktop keyboard shows in the window: a dark band as high as the keyboard, the field's text drawn in it.</summary>
[Collection("window")]
public class TextInputBandWindowTests
{
    readonly WindowFixture _fixture;

    public TextInputBandWindowTests(WindowFixture fixture) => _fixture = fixture;

    [DisplayFact]
    public void The_keyboard_band_and_its_text_are_drawn_at_the_bottom_of_the_window()
    {
        var failures = _fixture.Run(() =>
        {
            var backend = _fixture.Backend!;
            EngineRuntime.Reset();
            RenderSystem.Reset();
            try
            {
                Screen.SetMetrics(backend.ScreenWidth, backend.ScreenHeight, 96f);
                RenderSystem.backend = backend;
                RenderSystem.clearColor = Color.white;
                // The hook makes RunFrame draw as part of its Draw phase, so the loop below needs
                // no separate draw call.
                FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame, 0, "draw");
                FontLibrary.defaultFont = new Font("Demo", RaylibFontLoader.Shared.LoadDefaultChain().ToArray());
                // The height of 300 fixes the rows that Check reads, so the two must change
                // together.
                DevicePlatform.TextInput = new DesktopTextInputOverlay(300);
                var field = new GameObject("Field").AddComponent<NativeInputField>()!;
                field.ShowKeyboard(true);
                // The keyboard is shown before the paste, so the text goes into a field that is
                // already being edited.
                field.Paste("Hello WWWW");
                for (int i = 0; i < 4; i++) FrameLoop.RunFrame(1f / 60f);
                var shot = backend.CaptureScreen() ?? throw new InvalidOperationException("no capture");
                // Setting TEXT_INPUT_SCREENSHOT to a path also saves the picture there for
                // viewing; the check itself uses the capture.
                if (Environment.GetEnvironmentVariable("TEXT_INPUT_SCREENSHOT") is { Length: > 0 } keep) backend.SaveScreenshot(keep);
                return Check(shot);
            }
            finally
            {
                FontLibrary.defaultFont = null;
                EngineRuntime.Reset();
                RenderSystem.backend = null;
                RenderSystem.Reset();
                Screen.ResetForTests();
            }
        });
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static List<string> Check(Texture2D shot)
    {
        var failures = new List<string>();
        // Rows from the bottom (y up): the band's middle is dark, above the band the window's white shows.
        var band = shot.GetPixel32(shot.width / 2, 150);
        // Row 150 is half the band's height and well below the text rows, which start at 244, so
        // letters can't lighten it.
        if (band.r > 80 || band.g > 80 || band.b > 80) failures.Add("the band's middle is not dark: " + band);
        // Row 320 is 20 pixels above the band's top edge, so a band drawn too high by more than
        // that darkens it.
        var above = shot.GetPixel32(shot.width / 2, 320);
        if (above.r < 200 || above.g < 200 || above.b < 200) failures.Add("above the band is not the window's white: " + above);
        // The text line sits in the top 56 pixels of the band.
        int ink = 0;
        // The band fills rows 0 to 299, so its top 56 rows are 244 to 299; starting at 300 would
        // count the white window as text.
        for (int y = 244; y < 300; y++)
            for (int x = 0; x < shot.width; x++)
            {
                var p = shot.GetPixel32(x, y);
                if (p.r > 160 && p.g > 160 && p.b > 160) ink++;
            }
        // The limit of 40 light pixels asks only that some text was drawn, not that the letters
        // are right.
        if (ink < 40) failures.Add($"the field's text left {ink} light pixels in the band");
        return failures;
    }
}
