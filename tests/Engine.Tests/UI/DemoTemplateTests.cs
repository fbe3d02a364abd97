/*
 * Loads the gallery demo template from the repository, instantiates it, records one frame and
 * checks log output, scale, layout, text, clipping and raycast targets. The font goes into a
 * static library, so it is registered before the template is built and cleared in a finally block
 * even when an assertion fails.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.Tests.Text;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class DemoTemplateTests : UITest
{
    static string RepoFile(string relative)
    {
        // Walks up from the test binaries to the folder holding the solution file, so the working
        // directory does not matter. It throws when no parent has that file; whether the requested
        // file exists is left to the caller.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameRuntime.slnx"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void The_gallery_template_builds_lays_out_and_draws()
    {
        FontLibrary.Register("Arial", TextKit.MakeFont("Demo"));
        try
        {
            var template = ObjectTemplate.Parse(File.ReadAllText(RepoFile("demo/ui/gallery.template.json")), "gallery");
            Assert.NotNull(template);
            var root = EngineObject.Instantiate(template!)!;
            // Any entry above or below Info, such as a warning while building, fails the test.
            Assert.DoesNotContain(Logged.Entries, e => e.Level != Engine.Logging.LogLevel.Info);
            var canvas = root.GetComponent<Canvas>()!;
            var backend = new RecordingBackend();
            backend.Frame();

            Near(1080 / 828f, canvas.scaleFactor, 1e-5f);
            var content = (RectTransform)root.transform.Find("Viewport/Content")!;
            // 450 + 40 + 20 = 510, compared exactly.
            Assert.Equal(5 * 90 + 4 * 10 + 20, content.rect.height);
            var title = root.transform.Find("Title")!.GetComponent<Engine.UI.Text>()!;
            Assert.True(title.canvasRenderer.vertexCount > 0);
            // Backdrop, viewport and title unclipped; the rows clipped to the viewport; ring; the blocker draws nothing.
            Assert.Contains(backend.Draws, d => d.Scissor is { } s && MathF.Abs(s.width - 600 * canvas.scaleFactor) < 0.01f);
            var blocker = root.transform.Find("Blocker")!.GetComponent<EmptyGraphic>()!;
            // The blocker must be able to catch the pointer even though it has no vertices.
            Assert.Contains(blocker, GraphicRegistry.GetRaycastableGraphicsForCanvas(canvas));
            Assert.Equal(0, blocker.canvasRenderer.vertexCount);
        }
        finally
        {
            FontLibrary.Clear();
        }
    }
}
