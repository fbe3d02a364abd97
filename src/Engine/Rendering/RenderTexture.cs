using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// An off-screen colour (and depth) target. A camera draws into it through <see cref="CameraState.Target"/>;
/// its <see cref="texture"/> is drawn like any other texture. Back ends create their copy on first use
/// and drop it when <see cref="generation"/> moves or the target is released.
/// </summary>
public sealed class RenderTexture
{
    public const int MaxSize = 16384;
    static int s_nextId;

    RenderTargetTexture? _color;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} is outside 1..{MaxSize}");
        this.width = width;
        this.height = height;
        this.depth = depth;
        id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Process-unique, never reused.</summary>
    public int id { get; }
    public string name { get; set; } = "";
    public int width { get; }
    public int height { get; }
    /// <summary>Depth buffer bits; 0 for none.</summary>
    public int depth { get; }

    /// <summary>Moves on every create and release; a back end rebuilds its copy when it changes.</summary>
    public int generation { get; private set; }

    public bool IsCreated() => _color != null;

    /// <summary>Allocates the colour buffer; does nothing when already created.</summary>
    public bool Create()
    {
        if (_color != null) return true;
        _color = new RenderTargetTexture(this);
        generation++;
        return true;
    }

    /// <summary>Frees the buffers; the target can be created again later.</summary>
    public void Release()
    {
        if (_color == null) return;
        _color.Release();
        _color = null;
        generation++;
    }

    /// <summary>
    /// The colour buffer as a texture, created on demand. It has no CPU pixels until the headless back end
    /// (which draws straight into them) calls <see cref="RenderTargetTexture.EnsurePixels"/>; a GPU back end
    /// samples its own copy.
    /// </summary>
    public Texture2D texture
    {
        get
        {
            Create();
            return _color!;
        }
    }

    // ---- temporary targets ----

    const int MaxPooled = 8;
    static readonly List<RenderTexture> s_pool = new();
    static readonly HashSet<RenderTexture> s_lent = new();

    /// <summary>A pooled target of at least this description; contents are undefined. Give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            // Sizes often come from script arithmetic; a bad one should cost a log line, not the frame.
            Log.Warning($"temporary render texture size {width}x{height} is outside 1..{MaxSize}; clamping");
            width = Math.Clamp(width, 1, MaxSize);
            height = Math.Clamp(height, 1, MaxSize);
        }
        lock (s_pool)
        {
            for (var i = s_pool.Count - 1; i >= 0; i--)
            {
                var rt = s_pool[i];
                if (rt.width != width || rt.height != height || rt.depth != depth) continue;
                s_pool.RemoveAt(i);
                s_lent.Add(rt);
                rt.Create();
                return rt;
            }
            var fresh = new RenderTexture(width, height, depth) { name = $"temporary {width}x{height}" };
            fresh.Create();
            s_lent.Add(fresh);
            return fresh;
        }
    }

    /// <summary>Returns a target from <see cref="GetTemporary"/> to the pool; the oldest pooled one is released when the pool is full.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null) return;
        lock (s_pool)
        {
            if (!s_lent.Remove(rt))
            {
                Log.Warning($"render texture '{rt.name}' was given back as temporary but did not come from GetTemporary");
                return;
            }
            s_pool.Add(rt);
            if (s_pool.Count > MaxPooled)
            {
                s_pool[0].Release();
                s_pool.RemoveAt(0);
            }
        }
    }

    /// <summary>Temporary targets currently lent out and pooled, for diagnostics.</summary>
    public static (int Lent, int Pooled) TemporaryCounts
    {
        get { lock (s_pool) return (s_lent.Count, s_pool.Count); }
    }
}

/// <summary>The colour buffer of a <see cref="RenderTexture"/>, seen as a texture.</summary>
public sealed class RenderTargetTexture : Texture2D
{
    internal RenderTargetTexture(RenderTexture owner) : base(owner.width, owner.height, TextureFormat.RGBA32, allocatePixels: false)
    {
        Owner = owner;
        name = owner.name.Length > 0 ? owner.name : $"render target {owner.id}";
        filterMode = FilterMode.Bilinear;
    }

    public RenderTexture Owner { get; }

    /// <summary>Gives the target a CPU copy to draw into or read (the headless back end does); GPU back ends never need one.</summary>
    public void EnsurePixels() => AllocatePixels();
}
