/*
 * Builds a small 3D scene, draws it in the shared window and compares the pixels where the camera
 * projects chosen world points. Scene, drawing, capture and projection form one job on the window
 * thread, since the camera must still be alive when WorldToScreenPoint is asked. The job hands
 * back the picture, the points with their expected colours and two counts, which the test then
 * judges on its own thread. Engine state is static, so it is reset before the scene is built and
 * again in the finally block.
 */
using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

/// <summary>The world pass in the window: coloured boxes on a ground plane seen by a pitched perspective camera.</summary>
[Collection("window")]
public class WorldWindowTests
{
    readonly WindowFixture _fixture;

    public WorldWindowTests(WindowFixture fixture) { _fixture = fixture; }

    static readonly Color32 Ground = new(128, 128, 128, 255);
    static readonly Color32 Red = new(255, 0, 0, 255);
    static readonly Color32 Green = new(0, 255, 0, 255);
    static readonly Color32 Blue = new(0, 0, 255, 255);
    static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>
    /// Makes a cube of the given size centred on position, with its own colour and sorting layer. A
    /// unit cube centred at y 0.5 therefore stands on the ground with its top at y 1, the height at
    /// which the box tops are sampled.
    /// </summary>
    static void Box(string name, Vector3 position, Vector3 size, Color colour, string layer = SortingLayer.DefaultName)
    {
        var go = Primitives.CreatePrimitive(PrimitiveType.Cube, name);
        go.transform.position = position;
        go.transform.localScale = size;
        var renderer = go.GetComponent<MeshRenderer>()!;
        renderer.material.color = colour;
        renderer.sortingLayerName = layer;
    }

    [DisplayFact]
    public void Boxes_on_a_plane_show_their_colours_where_the_camera_projects_them()
    {
        var (shot, points, kinds) = _fixture.Run(() =>
        {
            var b = _fixture.Backend!;
            EngineRuntime.Reset();
            RenderSystem.Reset();
            // The order of the names is the order of drawing: "Front" comes after the default
            // layer. It must be configured before a box is given that layer.
            SortingLayer.Configure([SortingLayer.DefaultName, "Front"]);
            try
            {
                Screen.SetMetrics(b.ScreenWidth, b.ScreenHeight, 96f);
                RenderSystem.backend = b;
                RenderSystem.clearColor = Color.black;

                var cameraObject = new GameObject("camera") { tag = "MainCamera" };
                var rotation = Rotation.Euler(30, 0, 0);
                cameraObject.transform.rotation = rotation;
                // Steps back 20 units against the view direction, so the camera looks at the
                // origin. A pitch of 30 degrees turns +z into about (0, -0.5, 0.87), which puts
                // the camera near (0, 10, -17.3).
                cameraObject.transform.position = -Vector3.Transform(Vector3.UnitZ, rotation) * 20f;
                var camera = cameraObject.AddComponent<Camera>()!;
                camera.fieldOfView = 40f;

                var ground = Primitives.CreatePrimitive(PrimitiveType.Plane, "ground");
                // The ground must reach the samples at z -4 and x -2.2 but end before z 30, where
                // the black background is expected.
                ground.transform.localScale = new Vector3(10, 1, 10);
                ground.GetComponent<MeshRenderer>()!.material.color = (Color)Ground;
                Box("red", new Vector3(0, 0.5f, -2), Vector3.One, Color.red);
                Box("green", new Vector3(-3, 0.5f, 1), Vector3.One, Color.green);
                Box("blue", new Vector3(3, 0.5f, 1), Vector3.One, Color.blue);
                // Right behind the red box on screen, drawn after it (a later sorting layer) yet farther away:
                // depth keeps it behind.
                Box("white", new Vector3(0, 1, -0.5f), new Vector3(3, 2, 1), Color.white, "Front");

                // A mesh from content: a yellow tile lying on the ground, tinted by its material.
                var tile = new GameObject("tile");
                // Lifted 0.02 above the ground, so that the two surfaces do not compete at the
                // same depth.
                tile.transform.position = new Vector3(1.8f, 0.02f, -3.2f);
                var yellow = new Color32(255, 255, 0, 255);
                tile.AddComponent<MeshFilter>()!.sharedMesh = new Mesh
                {
                    vertices = [new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)],
                    colors32 = [yellow, yellow, yellow, yellow],
                    triangles = [0, 1, 2, 2, 3, 0],
                };
                // The material's colour multiplies the vertex colours: yellow (255, 255, 0) times
                // (1, 0.5, 1) gives (255, 128, 0), the orange expected at the tile.
                tile.AddComponent<MeshRenderer>()!.sharedMaterial = new Material { color = new Color(1, 0.5f, 1, 1) };

                for (int i = 0; i < 3; i++) RenderSystem.DrawFrame();
                var capture = b.CaptureScreen()!;
                Vector3 At(Vector3 world) => camera.WorldToScreenPoint(world);
                // A point need not lie on a surface: (0, 1.9, -0.5) is inside the white box, yet
                // the pixel it projects to shows that box's outside.
                var found = new (string what, Vector3 screen, Color32 expected)[]
                {
                    ("red box top, in front of the white box", At(new Vector3(0, 1, -2)), Red),
                    ("green box top", At(new Vector3(-3, 1, 1)), Green),
                    ("blue box top", At(new Vector3(3, 1, 1)), Blue),
                    ("ground in front", At(new Vector3(0, 0, -4)), Ground),
                    ("ground beside the red box", At(new Vector3(-2.2f, 0, -2)), Ground),
                    ("white box above the red", At(new Vector3(0, 1.9f, -0.5f)), new Color32(255, 255, 255, 255)),
                    ("white box beside the red", At(new Vector3(1.2f, 1f, -1f)), new Color32(255, 255, 255, 255)),
                    ("beyond the ground", At(new Vector3(0, 0, 30)), Black),
                    ("the tinted tile", At(new Vector3(1.8f, 0.02f, -3.2f)), new Color32(255, 128, 0, 255)),
                };
                return (capture, found, (b.DrawCallCount, WorldRenderPass.lastMeshCount));
            }
            finally
            {
                // Clears the scene and the static settings even when the job throws, so that the
                // next test on this window does not inherit the camera, the back end or the
                // layers.
                EngineRuntime.Reset();
                RenderSystem.backend = null;
                RenderSystem.Reset();
                SortingLayer.Configure(Array.Empty<string>());
                Screen.ResetForTests();
            }
        });

        // Six meshes: the ground, the red, green, blue and white boxes, and the tile.
        Assert.Equal(6, kinds.Item2);
        Assert.True(kinds.Item1 >= 1);
        var failures = new List<string>();
        // Failures are gathered and reported together, so one run shows all the wrong points. A
        // point outside the picture is recorded as a failure and skipped, as it has no pixel to
        // read.
        foreach (var (what, screen, expected) in points)
        {
            int x = (int)screen.X, y = (int)screen.Y;
            if (x < 0 || y < 0 || x >= shot.width || y >= shot.height) { failures.Add($"{what}: off screen at {screen}"); continue; }
            var p = shot.GetPixel32(x, y);
            if (Math.Abs(p.r - expected.r) > 4 || Math.Abs(p.g - expected.g) > 4 || Math.Abs(p.b - expected.b) > 4)
                failures.Add($"{what} at ({x}, {y}): expected {expected}, got {p}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
