/*
 * Maps engine textures and render textures to GL objects through two dictionaries, creating or
 * refreshing an entry only when a draw asks for it. TextureId is the way in: a render target's
 * colour texture is routed to Target, while a plain one is compared by version and passed to
 * Upload when it differs. Filter and wrap modes are remembered per entry, so GL parameters are set
 * again only when they differ. Changes to a GL object that queued draws may still use are preceded
 * by the _beforeChange callback. Sources are held weakly, so Sweep has to run from time to time to
 * free copies whose owners are gone.
 */
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// GPU copies of textures and render targets, keyed on their process-unique ids. A texture is uploaded
/// on first use and again when its version moves; copies of released or collected textures and targets
/// are freed by <see cref="Sweep"/>. Alpha8 textures go up as grey+alpha with white grey, so a shader
/// that multiplies by the vertex colour tints by coverage.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    sealed class TextureEntry
    {
        /// <summary>
        /// Weak, so this cache does not keep the texture alive; once it is collected, Sweep finds
        /// the dead reference and frees the GL copy.
        /// </summary>
        public required WeakReference<Texture2D> Source;
        public uint Id;
        public int Version, Width, Height;
        public TextureFormat Format;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    sealed class TargetEntry
    {
        public required WeakReference<RenderTexture> Source;
        public RenderTexture2D Target;
        /// <summary>
        /// The render texture's generation when the framebuffer was made. An entry made at
        /// generation 1 is replaced once the source reports 2.
        /// </summary>
        public int Generation;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    readonly Dictionary<int, TextureEntry> _textures = new();
    readonly Dictionary<int, TargetEntry> _targets = new();
    readonly List<int> _dead = new();
    readonly Action _beforeChange;
    readonly Action _afterTargetCreated;
    /// <summary>
    /// Shared by Alpha8 uploads and only ever grown, so it can be longer than the current texture
    /// needs; the upload reads just width * height * 2 bytes.
    /// </summary>
    byte[] _scratch = [];

    /// <param name="beforeChange">Submits pending draws before a texture they may use changes.</param>
    /// <param name="afterTargetCreated">Rebinds the current target, which creating a framebuffer unbinds.</param>
    public GpuResources(Action beforeChange, Action afterTargetCreated)
    {
        _beforeChange = beforeChange;
        _afterTargetCreated = afterTargetCreated;
    }

    public int TextureCount => _textures.Count;
    public int TargetCount => _targets.Count;
    public int Uploads { get; private set; }

    /// <summary>The GL texture to sample for <paramref name="texture"/>; 0 when it is released or cannot be uploaded.</summary>
    public uint TextureId(Texture2D texture)
    {
        if (texture is RenderTargetTexture color)
        {
            // Tested before Target, because Target calls Create on the owner.
            if (color.isReleased) return 0;
            var target = Target(color.Owner, out var entry);
            if (entry != null && (entry.Filter != color.filterMode || entry.Wrap != color.wrapMode))
            {
                _beforeChange();
                SetParameters(target.Texture.Id, color.filterMode, color.wrapMode);
                entry.Filter = color.filterMode;
                entry.Wrap = color.wrapMode;
            }
            return target.Texture.Id;
        }

        _textures.TryGetValue(texture.id, out var e);
        if (texture.isReleased)
        {
            if (e != null) Free(texture.id, e);
            return 0;
        }
        if (e == null || e.Version != texture.version)
        {
            // A first upload touches no texture that queued draws could refer to, so only a
            // refresh submits them.
            if (e != null) _beforeChange();
            e = Upload(texture, e);
            if (e == null) return 0;
        }
        // Upload has already applied the current modes, so this catches a mode changed without a
        // new version.
        if (e.Filter != texture.filterMode || e.Wrap != texture.wrapMode)
        {
            _beforeChange();
            SetParameters(e.Id, texture.filterMode, texture.wrapMode);
            e.Filter = texture.filterMode;
            e.Wrap = texture.wrapMode;
        }
        return e.Id;
    }

    /// <summary>The framebuffer for a render texture, made (cleared to transparent) on first use or after it was re-created.</summary>
    public RenderTexture2D Target(RenderTexture rt) => Target(rt, out _);

    RenderTexture2D Target(RenderTexture rt, out TargetEntry? entry)
    {
        rt.Create();
        if (_targets.TryGetValue(rt.id, out entry) && entry.Generation == rt.generation) return entry.Target;
        _beforeChange();
        if (entry != null) RL.UnloadRenderTexture(entry.Target);
        var target = RL.LoadRenderTexture(rt.width, rt.height);
        // A failed target is still stored below with id 0, so the error appears once per
        // generation and not on every request.
        if (target.Id == 0) Log.Error($"render: could not create a {rt.width}x{rt.height} render target");
        else
        {
            Rlgl.EnableFramebuffer(target.Id);
            // An active scissor rectangle would limit the clear to part of the new target.
            Rlgl.DisableScissorTest();
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
        }
        var filter = rt.texture.filterMode;
        var wrap = rt.texture.wrapMode;
        SetParameters(target.Texture.Id, filter, wrap);
        entry = new TargetEntry { Source = new WeakReference<RenderTexture>(rt), Target = target, Generation = rt.generation, Filter = filter, Wrap = wrap };
        _targets[rt.id] = entry;
        _afterTargetCreated();
        return target;
    }

    TextureEntry? Upload(Texture2D t, TextureEntry? e)
    {
        var format = t.format == TextureFormat.Alpha8 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8;
        var data = t.pixels;
        if (t.format == TextureFormat.Alpha8)
        {
            // Two bytes per pixel: a 4x2 texture turns 8 bytes into 16, and a coverage of 128 at
            // pixel 3 becomes 255, 128 at bytes 6 and 7.
            var needed = t.width * t.height * 2;
            if (_scratch.Length < needed) _scratch = new byte[needed];
            for (var i = 0; i < t.pixels.Length; i++)
            {
                _scratch[i * 2] = 255;
                _scratch[i * 2 + 1] = t.pixels[i];
            }
            data = _scratch;
        }

        // With equal size and format the pixels are overwritten in place and the GL id stays the
        // same. Otherwise the old texture is unloaded and the same entry takes a new id.
        var sameShape = e != null && e.Width == t.width && e.Height == t.height && e.Format == t.format;
        fixed (byte* p = data)
        {
            if (sameShape) Rlgl.UpdateTexture(e!.Id, 0, 0, t.width, t.height, format, p);
            else
            {
                if (e != null) Rlgl.UnloadTexture(e.Id);
                var id = Rlgl.LoadTexture(p, t.width, t.height, format, 1);
                if (id == 0)
                {
                    Log.Error($"render: could not upload texture '{t.name}' ({t.width}x{t.height})");
                    _textures.Remove(t.id);
                    return null;
                }
                e ??= new TextureEntry { Source = new WeakReference<Texture2D>(t) };
                e.Id = id;
                e.Width = t.width;
                e.Height = t.height;
                e.Format = t.format;
                SetParameters(id, t.filterMode, t.wrapMode);
                e.Filter = t.filterMode;
                e.Wrap = t.wrapMode;
            }
        }
        // Recorded only after success. A failed upload leaves no entry, so the next TextureId call
        // tries again.
        e.Version = t.version;
        _textures[t.id] = e;
        Uploads++;
        return e;
    }

    static void SetParameters(uint id, FilterMode filter, TextureWrapMode wrap)
    {
        if (id == 0) return;
        // Every filter mode but Point becomes linear, and every wrap mode but Repeat clamps.
        // Textures are uploaded with a single mip level, so the minifying filter needs no mipmap
        // variant.
        var f = filter == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        var w = wrap == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, f);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, f);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, w);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, w);
    }

    void Free(int key, TextureEntry e)
    {
        _beforeChange();
        Rlgl.UnloadTexture(e.Id);
        _textures.Remove(key);
    }

    /// <summary>Frees copies whose source was released, re-created elsewhere or garbage-collected. Call between batches.</summary>
    public void Sweep()
    {
        // Keys are collected first and freed afterwards, so entries are not removed from a
        // dictionary while it is being enumerated.
        _dead.Clear();
        foreach (var (key, e) in _textures)
            if (!e.Source.TryGetTarget(out var t) || t.isReleased) _dead.Add(key);
        foreach (var key in _dead) Free(key, _textures[key]);

        _dead.Clear();
        foreach (var (key, e) in _targets)
            if (!e.Source.TryGetTarget(out var rt) || !rt.IsCreated() || rt.generation != e.Generation) _dead.Add(key);
        foreach (var key in _dead)
        {
            RL.UnloadRenderTexture(_targets[key].Target);
            _targets.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Rlgl.UnloadTexture(e.Id);
        foreach (var e in _targets.Values) RL.UnloadRenderTexture(e.Target);
        // With both dictionaries emptied, a second Dispose finds nothing to free twice.
        _textures.Clear();
        _targets.Clear();
    }
}
