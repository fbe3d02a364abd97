using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

public enum TextureFormat { RGBA32, Alpha8 }

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// A texture with a CPU copy of its pixels (rows from the bottom up, as UV space runs).
/// Back ends upload it on first use and again whenever <see cref="version"/> moves.
/// An engine object, so content can hand it out and destroy it; destroying releases the pixels.
/// </summary>
public class Texture2D : EngineObject
{
    private static int s_nextId;

    /// <summary>
    /// For the pages of a glyph atlas: every page of that atlas, in page order. Text meshes name the first page as
    /// their texture and carry each glyph's page in uv0.z, so drawing picks the page texture per triangle.
    /// </summary>
    internal IReadOnlyList<Texture2D>? atlasPages { get; set; }

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        this.format = format;
        pixels = new byte[width * height * BytesPerPixel(format)];
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>
    /// An RGBA32 texture that takes <paramref name="rgba"/> as its pixels instead of copying them, so a decoded
    /// image is held once. The caller gives the array up.
    /// </summary>
    internal Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        if (rgba.LongLength != (long)width * height * 4) throw new ArgumentException($"{rgba.LongLength} bytes are not {width}x{height} RGBA pixels", nameof(rgba));
        this.width = width;
        this.height = height;
        format = TextureFormat.RGBA32;
        pixels = rgba;
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>
    /// For textures whose pixels normally live on the GPU (render targets): no CPU copy is made until
    /// <see cref="AllocatePixels"/> asks for one.
    /// </summary>
    protected Texture2D(int width, int height, TextureFormat format, bool allocatePixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        this.width = width;
        this.height = height;
        this.format = format;
        pixels = allocatePixels ? new byte[width * height * BytesPerPixel(format)] : Array.Empty<byte>();
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Makes the CPU copy if there is none yet (cleared); nothing once released.</summary>
    protected void AllocatePixels()
    {
        if (pixels.Length == 0 && !isReleased) pixels = new byte[width * height * BytesPerPixel(format)];
    }

    /// <summary>Process-unique, never reused; back ends key their GPU copies on it.</summary>
    public int id { get; }
    public int width { get; private set; }
    public int height { get; private set; }
    public TextureFormat format { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Raw pixel bytes, row 0 at the bottom.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>Moves on every <see cref="Apply"/>; a back end re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    public bool isReleased { get; private set; }

    public static int BytesPerPixel(TextureFormat format) => format == TextureFormat.Alpha8 ? 1 : 4;

    public void Apply() => version++;

    /// <summary>Grows or shrinks the texture; pixels are cleared.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth;
        height = newHeight;
        pixels = new byte[newWidth * newHeight * BytesPerPixel(format)];
        version++;
    }

    public Color32 GetPixel32(int x, int y)
    {
        if (pixels.Length == 0) return default;
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        if (format == TextureFormat.Alpha8) return new Color32(255, 255, 255, pixels[y * width + x]);
        var i = (y * width + x) * 4;
        return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || pixels.Length == 0) return;
        if (format == TextureFormat.Alpha8) { pixels[y * width + x] = c.a; return; }
        var i = (y * width + x) * 4;
        pixels[i] = c.r; pixels[i + 1] = c.g; pixels[i + 2] = c.b; pixels[i + 3] = c.a;
    }

    protected override void OnObjectDestroyed() => Release();

    /// <summary>Drops the pixels; the back end frees its copy when it sees this.</summary>
    public void Release()
    {
        isReleased = true;
        pixels = Array.Empty<byte>();
        version++;
    }
}
