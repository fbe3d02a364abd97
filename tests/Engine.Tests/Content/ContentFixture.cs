using System.Buffers.Binary;
using Engine.Content;
using Engine.Imaging;
using Engine.Mathematics;

namespace Engine.Tests.Content;

/// <summary>Small images, sounds and bundle files for the content tests, and a temporary folder that goes away.</summary>
public abstract class ContentTest : EngineTest
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N")[..12]);

    protected string TempDir
    {
        get
        {
            Directory.CreateDirectory(_dir);
            return _dir;
        }
    }

    protected string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(TempDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public override void Dispose()
    {
        base.Dispose();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }
        catch (IOException) { /* a handle still open on a failing test; the temp folder is cleaned eventually */ }
    }

    /// <summary>Runs frames until the operation is done, failing after a few seconds.</summary>
    protected void FramesUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for a content load");
            Frame();
            Thread.Sleep(1);
        }
    }
}

internal static class ContentFixture
{
    /// <summary>A PNG whose pixel at (x, y), counted from the bottom row, is <c>pixel(x, y)</c>.</summary>
    public static byte[] Png(int width, int height, Func<int, int, Color32> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                var i = (y * width + x) * 4;
                rgba[i] = c.r; rgba[i + 1] = c.g; rgba[i + 2] = c.b; rgba[i + 3] = c.a;
            }
        return Engine.Imaging.Png.Encode(rgba, width, height, RowOrder.BottomUp);
    }

    public static byte[] SolidPng(int width, int height, Color32 c) => Png(width, height, (_, _) => c);

    /// <summary>A 16-bit PCM WAV file of the given interleaved samples.</summary>
    public static byte[] Wav16(int channels, int rate, short[] samples)
    {
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }

    /// <summary>A bundle with one sprite image (main entry a sprite, its texture a part) and a text.</summary>
    public static byte[] IconsBundle(string bundle = "ui/icons")
    {
        var w = new BundleWriter(bundle);
        var image = $"{bundle}/star.png";
        w.AddSprite(image, image + "/texture", new Rect(0, 0, 4, 4), new(0.5f, 0.5f), pixelsPerUnit: 50);
        w.AddTexture(image + "/texture", SolidPng(4, 4, new Color32(255, 200, 0, 255)), parent: image);
        w.AddText($"{bundle}/readme.txt", "hello");
        return w.ToArray();
    }
}
