using System.Numerics;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>
/// Packs glyph coverage bitmaps into Alpha8 texture pages and remembers where each one went.
/// <para>
/// Glyphs go into the newest page, which doubles (alternately in width and height) from the initial size up to
/// the maximum before another page is opened; only when every page is full is the whole atlas cleared. Growing
/// keeps every glyph at the same pixel position but changes the page size, so normalised UVs handed out
/// earlier go stale: <see cref="version"/> moves and, at the next <see cref="Flush"/>, <see cref="rebuilt"/> is raised
/// so text can regenerate. Opening a page changes nothing already handed out.
/// </para>
/// <para>Writes are batched: call <see cref="Flush"/> once after adding glyphs; it applies each touched page once.</para>
/// Main thread only.
/// </summary>
public sealed class GlyphAtlas
{
    public const int DefaultInitialSize = 256;
    public const int DefaultMaxSize = 2048;
    public const int DefaultMaxPages = 8;

    /// <summary>Empty pixels kept to the right of and above each glyph so bilinear sampling never bleeds.</summary>
    public const int Padding = 1;

    private sealed class Page
    {
        public required Texture2D Texture;
        public required SkylinePacker Packer;
        public bool Dirty;
    }

    private readonly string _name;
    private readonly int _initialSize;
    private readonly int _maxSize;
    private readonly int _maxPages;
    private readonly List<Page> _pages = new();
    private readonly List<Texture2D> _textures = new();
    private readonly Dictionary<GlyphKey, AtlasSlot> _slots = new();
    private int _versionAtFlush;

    public GlyphAtlas(string name = "Glyph Atlas", int initialSize = DefaultInitialSize, int maxSize = DefaultMaxSize, int maxPages = DefaultMaxPages)
    {
        _name = name;
        _initialSize = Math.Clamp(initialSize, 16, 8192);
        _maxSize = Math.Clamp(maxSize, _initialSize, 8192);
        _maxPages = Math.Clamp(maxPages, 1, 64);
        AddPage();
    }

    /// <summary>The pages; a vertex's page is the index in this list (the generator writes it to uv0.z).</summary>
    public IReadOnlyList<Texture2D> pages => _textures;

    public int glyphCount => _slots.Count;

    /// <summary>Moves whenever UVs handed out before may no longer be right (a page grew or the atlas was cleared).</summary>
    public int version { get; private set; }

    /// <summary>Moves when the atlas is cleared: every slot handed out before is gone.</summary>
    public int epoch { get; private set; }

    /// <summary>Raised by <see cref="Flush"/> after <see cref="version"/> moved.</summary>
    public event Action<GlyphAtlas>? rebuilt;

    public bool TryGet(in GlyphKey key, out AtlasSlot slot) => _slots.TryGetValue(key, out slot);

    /// <summary>
    /// Copies a coverage bitmap (rows from the top) into a page. False, leaving the atlas as it was, when
    /// the bitmap is malformed or larger than a whole page. Blank bitmaps are remembered with an empty slot.
    /// </summary>
    public bool TryAdd(in GlyphKey key, GlyphBitmap bitmap, out AtlasSlot slot)
    {
        if (_slots.TryGetValue(key, out slot)) return true;
        int w = bitmap.Width, h = bitmap.Height;
        if (w <= 0 || h <= 0)
        {
            slot = default;
            _slots[key] = slot;
            return true;
        }
        if (bitmap.Coverage is null || bitmap.Coverage.Length < (long)w * h
            || w + Padding > _maxSize || h + Padding > _maxSize)
        {
            slot = default;
            return false;
        }

        if (!Reserve(w + Padding, h + Padding, out int page, out int x, out int y))
        {
            slot = default;
            return false;
        }
        Blit(_pages[page], x, y, w, h, bitmap.Coverage);
        slot = new AtlasSlot(page, x, y, w, h);
        _slots[key] = slot;
        return true;
    }

    /// <summary>(uMin, vMin, uMax, vMax) of a slot against its page's current size; v grows upwards.</summary>
    public Vector4 GetUVRect(in AtlasSlot slot)
    {
        if (slot.IsEmpty || (uint)slot.Page >= (uint)_pages.Count) return Vector4.Zero;
        var tex = _pages[slot.Page].Texture;
        float iw = 1f / tex.width, ih = 1f / tex.height;
        return new Vector4(slot.X * iw, slot.Y * ih, (slot.X + slot.Width) * iw, (slot.Y + slot.Height) * ih);
    }

    /// <summary>Uploads the batch: applies each page written since the last flush, then reports a rebuild.</summary>
    public void Flush()
    {
        foreach (var p in _pages)
        {
            if (!p.Dirty) continue;
            p.Texture.Apply();
            p.Dirty = false;
        }
        if (_versionAtFlush == version) return;
        _versionAtFlush = version;
        try { rebuilt?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, "glyph atlas rebuilt handler"); }
    }

    /// <summary>Forgets every glyph and shrinks back to one page of the initial size.</summary>
    public void Clear()
    {
        _slots.Clear();
        for (int i = _pages.Count - 1; i >= 1; i--)
        {
            _pages[i].Texture.Release();
            _pages.RemoveAt(i);
            _textures.RemoveAt(i);
        }
        var first = _pages[0];
        first.Texture.Reinitialize(_initialSize, _initialSize);
        first.Packer.Reset(_initialSize, _initialSize);
        first.Dirty = true;
        epoch++;
        version++;
    }

    private bool Reserve(int w, int h, out int page, out int x, out int y)
    {
        page = _pages.Count - 1;
        if (TryPackGrowing(_pages[page], w, h, out x, out y)) return true;

        if (_pages.Count < _maxPages)
        {
            AddPage();
            page = _pages.Count - 1;
            return TryPackGrowing(_pages[page], w, h, out x, out y);
        }

        Log.Warning($"Glyph atlas '{_name}' is full ({_pages.Count} pages of {_maxSize}x{_maxSize}); clearing it");
        Clear();
        page = 0;
        return TryPackGrowing(_pages[0], w, h, out x, out y);
    }

    private bool TryPackGrowing(Page p, int w, int h, out int x, out int y)
    {
        while (!p.Packer.TryPack(w, h, out x, out y))
        {
            if (!Grow(p)) return false;
        }
        return true;
    }

    // Doubles the smaller side (width first), keeping every pixel where it was.
    private bool Grow(Page p)
    {
        var tex = p.Texture;
        int ow = tex.width, oh = tex.height;
        int nw = ow, nh = oh;
        if (ow <= oh && ow < _maxSize) nw = Math.Min(ow * 2, _maxSize);
        else if (oh < _maxSize) nh = Math.Min(oh * 2, _maxSize);
        else if (ow < _maxSize) nw = Math.Min(ow * 2, _maxSize);
        else return false;

        var old = tex.pixels;
        tex.Reinitialize(nw, nh);
        var dst = tex.pixels;
        for (int row = 0; row < oh; row++)
            Array.Copy(old, row * ow, dst, row * nw, ow);
        p.Packer.Grow(nw, nh);
        p.Dirty = true;
        version++;
        return true;
    }

    private static void Blit(Page p, int x, int y, int w, int h, byte[] coverage)
    {
        var tex = p.Texture;
        var dst = tex.pixels;
        int stride = tex.width;
        // Bitmaps run top-down, textures bottom-up.
        for (int r = 0; r < h; r++)
            Array.Copy(coverage, r * w, dst, (y + h - 1 - r) * stride + x, w);
        p.Dirty = true;
    }

    private void AddPage()
    {
        var tex = new Texture2D(_initialSize, _initialSize, TextureFormat.Alpha8)
        {
            name = _pages.Count == 0 ? _name : $"{_name} {_pages.Count}",
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
            atlasPages = _textures,
        };
        _pages.Add(new Page { Texture = tex, Packer = new SkylinePacker(_initialSize, _initialSize), Dirty = true });
        _textures.Add(tex);
    }
}
