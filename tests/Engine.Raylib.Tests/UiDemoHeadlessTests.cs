using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>
/// The demo canvas through the headless rasteriser: the same checks as the window test, with no display. In the
/// window collection because both drive the one engine world and must not run side by side.
/// </summary>
[Collection("window")]
public class UiDemoHeadlessTests
{
    [Fact]
    public void The_demo_canvas_draws_the_same_picture_without_a_window()
    {
        var backend = new HeadlessBackend(WindowFixture.Width, WindowFixture.Height);
        var run = UiDemoKit.Render(backend, frames: 3, timedFrames: 0);
        Assert.True(run.Failures.Count == 0, string.Join("\n", run.Failures));
        Assert.Equal(Demo.Ui.UiDemoCanvas.RowCount, run.Rows);
    }
}
