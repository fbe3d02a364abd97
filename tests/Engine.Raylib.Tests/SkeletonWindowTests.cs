/*
 * Runs a small skeleton through animation, camera and renderer in a real window, then checks
 * chosen pixels of the saved PNG. Inside the fixture's Run the test resets the global engine
 * state, builds the scene, steps a manual clock to half a second, draws, and works out where world
 * points fall on the screen. The PNG is decoded and compared outside, from values carried out of
 * the delegate. The finally block resets the engine because other window tests share the same
 * static state.
 */
using System.Numerics;
using System.Text;
using Engine.App;
using Engine.Content;
using Engine.Core;
using Engine.Imaging;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Skeleton;
using Engine.Time;

namespace Engine.Raylib.Tests;

/// <summary>
/// A skeleton in the window: two bones with textured quads (the left texel red, the right green) seen by an
/// orthographic camera 10 in front of the x/y plane, 5 units of half-height; the frame goes to a screenshot.
/// </summary>
[Collection("window")]
public class SkeletonWindowTests
{
    readonly WindowFixture _fixture;

    public SkeletonWindowTests(WindowFixture fixture) { _fixture = fixture; }

    /// <summary>
    /// Each quad is 1.5 units wide and centred on its bone, so it reaches 0.75 to each side. The
    /// root has no quad, which is why two are drawn. Only the right bone turns, from 0 to 90
    /// degrees over one second.
    /// </summary>
    const string Json = """
        { "format": "skeleton", "version": 1, "name": "pair",
          "bones": [
            { "name": "root" },
            { "name": "left", "parent": "root", "x": -1.2, "quad": { "region": [0, 0, 1, 1], "size": [1.5, 1.5] } },
            { "name": "right", "parent": "root", "x": 1.2, "quad": { "region": [1, 0, 1, 1], "size": [1.5, 1.5] } }
          ],
          "animations": { "spin": { "duration": 1, "bones": { "right": { "rotate": [[0, 0], [1, 90]] } } } } }
        """;

    [DisplayFact]
    public void A_skeleton_draws_its_textured_quads_into_the_screenshot()
    {
        var dir = Directory.CreateTempSubdirectory("skeleton-shot");
        try
        {
            // Setting SKELETON_SCREENSHOT to a path keeps the picture, since the default path lies
            // in the temporary folder deleted at the end.
            var path = Environment.GetEnvironmentVariable("SKELETON_SCREENSHOT") is { Length: > 0 } keep ? keep : Path.Combine(dir.FullName, "skeleton.png");
            var (png, points, quads) = _fixture.Run(() =>
            {
                var b = _fixture.Backend!;
                var clock = new ManualClock();
                // The manual clock makes the pose depend on the steps below and not on how fast
                // the machine runs.
                EngineRuntime.Reset(clock);
                RenderSystem.Reset();
                try
                {
                    Screen.SetMetrics(b.ScreenWidth, b.ScreenHeight, 96f);
                    RenderSystem.backend = b;
                    RenderSystem.clearColor = Color.black;
                    var cameraObject = new GameObject("camera");
                    cameraObject.transform.position = new Vector3(0, 0, -10);
                    var camera = cameraObject.AddComponent<Camera>()!;
                    camera.orthographic = true;
                    // Half the height is 5 units, so one world unit covers a tenth of the screen
                    // height in pixels.
                    camera.orthographicSize = 5;

                    var texture = new Texture2D(2, 1) { name = "pair/texture" };
                    texture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
                    texture.SetPixel32(1, 0, new Color32(0, 255, 0, 255));
                    texture.Apply();

                    var go = new GameObject("pair");
                    var skeleton = go.AddComponent<SkeletonAnimation>()!;
                    skeleton.skeletonDataAsset = new SkeletonDataAsset(Encoding.UTF8.GetBytes(Json), false) { name = "pair" };
                    skeleton.Initialize(true);
                    // No bundle holds the texture here: the material brings it.
                    var material = new Material("pair") { mainTexture = texture };
                    skeleton.material = material;
                    skeleton.AnimationState!.SetAnimation(0, "spin", false);
                    for (int i = 0; i < 2; i++)
                    {
                        // The clock and the frame get the same step, so both agree on the time:
                        // two steps of 0.25 make 0.5 of the one-second turn.
                        clock.Advance(0.25f);
                        FrameLoop.RunFrame(0.25f); // half a second: the right quad has turned 45 degrees
                    }
                    // The clock isn't advanced between these draws, so the pose stays at 45
                    // degrees.
                    for (int i = 0; i < 3; i++) RenderSystem.DrawFrame();
                    Assert.True(b.SaveScreenshot(path));
                    // Projection needs the live camera and screen metrics, so the points are
                    // worked out here, before the finally block resets them.
                    Vector3 At(float x, float y) => camera.WorldToScreenPoint(new Vector3(x, y, 0));
                    // A corner is 0.75 * √2, about 1.06, from the quad's centre. Turned 45 degrees
                    // it lies on the x axis, so 0.95 is green there, though an unturned quad would
                    // end at 0.75. The point (0.7, 0.7) is about 0.99 out along the diagonal,
                    // where the turned quad reaches only 0.75, so it must be black.
                    var found = new (string what, Vector3 screen, Color32 expected)[]
                    {
                        ("the left quad", At(-1.2f, 0), new Color32(255, 0, 0, 255)),
                        ("the right quad", At(1.2f, 0), new Color32(0, 255, 0, 255)),
                        ("the right quad's corner, turned onto the x axis", At(1.2f + 0.95f, 0), new Color32(0, 255, 0, 255)),
                        ("where its corner was before it turned", At(1.2f + 0.7f, 0.7f), new Color32(0, 0, 0, 255)),
                        ("between them", At(0, 0), new Color32(0, 0, 0, 255)),
                        ("above the left quad", At(-1.2f, 1.2f), new Color32(0, 0, 0, 255)),
                    };
                    // The file is read here, so the checks outside need only its bytes.
                    return (File.ReadAllBytes(path), found, skeleton.lastQuadCount);
                }
                finally
                {
                    EngineRuntime.Reset();
                    RenderSystem.backend = null;
                    RenderSystem.Reset();
                    Screen.ResetForTests();
                }
            });

            Assert.Equal(2, quads);
            Assert.True(Png.TryDecode(png, out var image, RowOrder.BottomUp), "the screenshot is a PNG");
            // Mismatches are gathered and reported together, so one run shows whether a single
            // point or the whole picture is off.
            var failures = new List<string>();
            foreach (var (what, screen, expected) in points)
            {
                int x = (int)screen.X, y = (int)screen.Y;
                // The image was decoded with its bottom row first, matching screen points whose y
                // runs upwards, and each pixel takes four bytes. At width 400, pixel (10, 2)
                // starts at (2 * 400 + 10) * 4 = 3240.
                int at = (y * image.Width + x) * 4;
                var p = new Color32(image.Rgba[at], image.Rgba[at + 1], image.Rgba[at + 2], image.Rgba[at + 3]);
                if (Math.Abs(p.r - expected.r) > 4 || Math.Abs(p.g - expected.g) > 4 || Math.Abs(p.b - expected.b) > 4)
                    failures.Add($"{what} at ({x}, {y}): expected {expected}, got {p}");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
