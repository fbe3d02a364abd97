/*
 * Draws the demo canvas in the shared window through UiDemoKit.Render, run as a single job on the
 * fixture's window thread, then checks on the test's own thread the size, row count and failed
 * checks that the job returned.
 */
using Xunit.Abstractions;

namespace Engine.Raylib.Tests;

[Collection("window")]
public class UiDemoWindowTests
{
    readonly WindowFixture _fixture;
    readonly ITestOutputHelper _output;

    public UiDemoWindowTests(WindowFixture fixture, ITestOutputHelper output)
    {
        _fixture = fixture;
        _output = output;
    }

    [DisplayFact]
    public void The_demo_canvas_draws_in_the_window_with_its_colours_and_text()
    {
        var dir = Directory.CreateTempSubdirectory("ui-demo-shot");
        try
        {
            var path = Path.Combine(dir.FullName, "ui-demo.png");
            // Backend is set whenever this test runs, since DisplayFact skips it without a
            // display. The picture is taken after the 4 frames; the 120 timed ones come later and
            // affect the frame rate alone.
            var (failures, rows, width, height, fps) = _fixture.Run(() => UiDemoKit.Render(_fixture.Backend!, frames: 4, timedFrames: 120, screenshotPath: path));

            Assert.Equal((WindowFixture.Width, WindowFixture.Height), (width, height));
            // The file must be checked and copied inside the try, because the finally block
            // deletes its directory.
            Assert.True(File.Exists(path), "the screenshot was written");
            // Set UI_DEMO_SCREENSHOT to a file path to keep the picture for a look.
            if (Environment.GetEnvironmentVariable("UI_DEMO_SCREENSHOT") is { Length: > 0 } keep) File.Copy(path, keep, overwrite: true);
            Assert.Equal(Demo.Ui.UiDemoCanvas.RowCount, rows);
            Assert.True(failures.Count == 0, string.Join("\n", failures));

            // Reported, never judged: the machine decides it.
            var line = $"ui demo: {fps:F0} frames per second over 120 frames at {width}x{height}";
            _output.WriteLine(line);
            Console.WriteLine(line);
        }
        finally { dir.Delete(true); }
    }
}
