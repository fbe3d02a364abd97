using System.Numerics;
using Engine.Mathematics;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace Bench;

/// <summary>
/// Drawing effects clipped by their materials, in a real window: 20 effects of 100 quads each per frame, every
/// effect with its own clip rectangle, drawn by the clip program and by the scissor that stands in for it,
/// against the same quads with no material and with the material every UI graphic shares. The program pays one
/// switch and upload per effect; the plain path should not notice that programs exist.
/// </summary>
public static class ClipDrawBench
{
    const int Effects = 20, QuadsPerEffect = 100;
    const int FramesPerBatch = 20, Batches = 15;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("ui-clip: needs a display (DISPLAY is not set; run under Xvfb)");
            return;
        }
        if (!RaylibWindow.TryOpen(new WindowOptions { Width = 414, Height = 896, Title = "ui-clip", VSync = false, TargetFps = 0 }, out var window))
        {
            Console.WriteLine("ui-clip: could not open a window");
            return;
        }
        var backend = new RaylibBackend(window!);
        try
        {
            var quads = new UIVertex[Effects][];
            var clipped = new Material[Effects];
            var shared = new Material?[Effects];
            var none = new Material?[Effects];
            for (int e = 0; e < Effects; e++)
            {
                quads[e] = Quads(e);
                clipped[e] = new Material("effect " + e);
                clipped[e].SetFloat(ShaderProgram.UseClipRect, 1f);
                clipped[e].SetVector(ShaderProgram.ClipRect, new Vector4(10 + e * 5, 10 + e * 20, 300 + e * 5, 400 + e * 20));
                shared[e] = Graphic.defaultGraphicMaterial;
            }

            double Frames(Material?[] materials)
            {
                return BenchClock.Microseconds(() =>
                {
                    for (int f = 0; f < FramesPerBatch; f++)
                    {
                        backend.BeginFrame(Color.black);
                        for (int e = 0; e < Effects; e++) backend.DrawQuads(quads[e], null, materials[e]);
                        backend.EndFrame();
                    }
                }) / FramesPerBatch;
            }

            var cases = new (string name, Func<double> run)[]
            {
                ("no material", () => Frames(none)),
                ("shared UI material", () => Frames(shared)),
                ("clip program", () => Frames(clipped)),
                ("scissor fallback", () => { backend.UseShaderPrograms = false; try { return Frames(clipped); } finally { backend.UseShaderPrograms = true; } }),
            };
            var results = cases.ToDictionary(c => c.name, _ => new List<double>());
            foreach (var c in cases) c.run(); // warm up: programs compile, textures upload
            for (int b = 0; b < Batches; b++)
                foreach (var c in cases) results[c.name].Add(c.run());

            backend.BeginFrame(Color.black);
            for (int e = 0; e < Effects; e++) backend.DrawQuads(quads[e], null, clipped[e]);
            var binds = backend.ProgramBinds;
            backend.EndFrame();

            double baseline = BenchClock.Median(results["no material"]);
            Console.WriteLine($"ui-clip: {Effects} effects x {QuadsPerEffect} quads a frame, each effect clipped by its own rectangle");
            foreach (var c in cases)
            {
                double us = BenchClock.Median(results[c.name]);
                Console.WriteLine($"  {c.name,-20} {us,9:F1} us/frame   x{us / baseline:F2} of no material");
            }
            Console.WriteLine($"  program binds a frame with the clip program: {binds} (one per effect)");
        }
        finally
        {
            backend.Dispose();
            window!.Close();
        }
    }

    // A column of quads across the screen, so each effect's clip cuts some of them.
    static UIVertex[] Quads(int effect)
    {
        var v = new UIVertex[QuadsPerEffect * 4];
        var c = new Color32((byte)(effect * 12), 200, 255, 160);
        for (int q = 0; q < QuadsPerEffect; q++)
        {
            float x = q % 10 * 40, y = q / 10 * 85 + effect;
            v[q * 4] = new UIVertex(new Vector3(x, y, 0), c, Vector4.Zero);
            v[q * 4 + 1] = new UIVertex(new Vector3(x, y + 80, 0), c, new Vector4(0, 1, 0, 0));
            v[q * 4 + 2] = new UIVertex(new Vector3(x + 36, y + 80, 0), c, new Vector4(1, 1, 0, 0));
            v[q * 4 + 3] = new UIVertex(new Vector3(x + 36, y, 0), c, new Vector4(1, 0, 0, 0));
        }
        return v;
    }
}
