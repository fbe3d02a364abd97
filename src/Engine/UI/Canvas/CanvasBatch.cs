using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The drawing of one canvas that draws on its own: its graphics in hierarchy order (nested canvases without
/// override sorting included, those with it left to their own batch), their meshes in world space in one vertex
/// and one index array, and the draws: runs of consecutive graphics that share texture, material and clip rect.
/// When nothing changed an update compares versions and matrices and touches nothing else; a graphic whose mesh
/// changed but kept its vertex and index counts is written in place; anything else rebuilds the arrays.
/// </summary>
internal sealed class CanvasBatch
{
    struct Entry
    {
        public CanvasRenderer Renderer;
        public Transform Transform;
        public MaskableGraphic? Maskable;
        public int Clip;
        public int Version, KeyVersion;
        public Matrix4x4 Matrix;
        public int VertexStart, VertexCount, IndexStart, IndexCount, IndexBase, Draw;
        public bool Culled;
    }

    struct ClipNode
    {
        public IClipper Owner;
        public int Parent;
        public Rect Rect;
        public bool Empty;
    }

    /// <summary>One draw call: a range of the vertex and index arrays (indices relative to the range's first vertex).</summary>
    internal struct Draw
    {
        public int VertexStart, VertexCount, IndexStart, IndexCount;
        public Texture2D? Texture;
        public Material? Material;
        public int Clip;
    }

    readonly Canvas _canvas;
    Entry[] _entries = new Entry[16];
    int _entryCount;
    ClipNode[] _clips = new ClipNode[4];
    int _clipCount;
    UIVertex[] _vertices = new UIVertex[64];
    int _vertexCount;
    int[] _indices = new int[96];
    int _indexCount;
    Draw[] _draws = new Draw[8];
    int _drawCount;
    Matrix4x4 _canvasToWorld;
    Matrix4x4 _worldToCanvas;
    int _stampSeen = -1;
    bool _hasPlainTransforms;
    int[] _dirty = new int[16];
    int _dirtyCount;

    internal int renderOrder;

    /// <summary>Full rebuilds and in-place writes so far (for tests and the benchmark).</summary>
    internal int rebuildCount, patchCount, resizeCount;

    public CanvasBatch(Canvas canvas) => _canvas = canvas;

    public Canvas canvas => _canvas;
    public int drawCount => _drawCount;
    public int vertexCount => _vertexCount;
    public int indexCount => _indexCount;
    public int graphicCount => _entryCount;
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _vertexCount);
    public ref readonly Draw GetDraw(int i) => ref _draws[i];
    public ReadOnlySpan<UIVertex> DrawVertices(in Draw d) => _vertices.AsSpan(d.VertexStart, d.VertexCount);
    public ReadOnlySpan<int> DrawIndices(in Draw d) => _indices.AsSpan(d.IndexStart, d.IndexCount);
    public Matrix4x4 canvasToWorld => _canvasToWorld;

    public void Clear()
    {
        for (int i = 0; i < _entryCount; i++)
        {
            var r = _entries[i].Renderer;
            if (r is not null && ReferenceEquals(r.batch, this))
            {
                r.batch = null;
                r.inDirtyList = false;
            }
            _entries[i] = default;
        }
        _dirtyCount = 0;
        for (int i = 0; i < _clipCount; i++) _clips[i] = default;
        _entryCount = _clipCount = _vertexCount = _indexCount = _drawCount = 0;
    }

    // ---- update --------------------------------------------------------------------------------

    /// <summary>A renderer of this batch changed its mesh, tint or key.</summary>
    internal void MarkDirty(CanvasRenderer r)
    {
        if (r.inDirtyList) return;
        r.inDirtyList = true;
        if (_dirtyCount == _dirty.Length) Array.Resize(ref _dirty, _dirty.Length * 2);
        _dirty[_dirtyCount++] = r.batchIndex;
    }

    public void Update(bool structureChanged)
    {
        var ct = _canvas.transform.localToWorldMatrix;
        bool canvasMoved = ct != _canvasToWorld;
        // Rect transform changes move the stamp and make every matrix suspect; renderer changes arrive in the
        // dirty list. A still canvas with neither has nothing to look at. Plain transforms inside the canvas
        // move without telling, so a canvas holding any checks every matrix.
        int stamp = CanvasUpdateRegistry.changeStamp;
        bool scanAll = structureChanged || canvasMoved || _hasPlainTransforms || stamp != _stampSeen;
        if (!scanAll && _dirtyCount == 0) return;
        _stampSeen = stamp;

        if (structureChanged) Collect();
        bool full = structureChanged;
        if (canvasMoved)
        {
            _canvasToWorld = ct;
            if (!Matrix4x4.Invert(ct, out _worldToCanvas)) _worldToCanvas = Matrix4x4.Identity;
        }
        if (scanAll && UpdateClips()) full = true;

        if (!full)
        {
            if (scanAll)
            {
                for (int i = 0; i < _entryCount && !full; i++) full = !Refresh(i);
            }
            else
            {
                for (int k = 0; k < _dirtyCount && !full; k++) full = !Refresh(_dirty[k]);
            }
        }
        for (int k = 0; k < _dirtyCount; k++)
            if ((uint)_dirty[k] < (uint)_entryCount) _entries[_dirty[k]].Renderer.inDirtyList = false;
        _dirtyCount = 0;

        if (full) Rebuild();
    }

    // Brings one entry up to date in place; false when only a rebuild can (its key or cull state changed).
    bool Refresh(int i)
    {
        ref var e = ref _entries[i];
        var r = e.Renderer;
        if (r.keyVersion != e.KeyVersion) return false;
        var m = e.Transform.localToWorldMatrix;
        if (r.version == e.Version && m == e.Matrix) return true;
        bool culled = IsCulled(in e, in m);
        if (culled != e.Culled) return false;
        e.Version = r.version;
        e.Matrix = m;
        if (culled) return true;
        if (r.vertexCount != e.VertexCount || r.indexCount != e.IndexCount) Resize(i, r.vertexCount, r.indexCount);
        Write(ref e);
        patchCount++;
        return true;
    }

    // Walks the canvas's hierarchy, recording graphics in drawing order and the clip rects above them.
    void Collect()
    {
        Clear();
        _hasPlainTransforms = false;
        Walk(_canvas.transform, -1, true);
    }

    void Walk(Transform t, int clip, bool isRoot)
    {
        var go = t._gameObject;
        if (!go._activeInHierarchy) return;
        if (t is not RectTransform) _hasPlainTransforms = true;
        Graphic? graphic = null;
        IClipper? clipper = null;
        bool showGraphic = true;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Canvas { _live: true } c when !isRoot && c.isSortUnit:
                    return;
                case Graphic { _live: true } g when graphic is null:
                    graphic = g;
                    break;
                case RectMask2D { _live: true } rm when clipper is null:
                    clipper = rm;
                    break;
                case Mask { _live: true } mask when clipper is null && mask.MaskEnabled():
                    clipper = mask;
                    showGraphic = mask.showMaskGraphic;
                    break;
            }
        }
        if (graphic is not null && showGraphic)
        {
            var maskable = graphic as MaskableGraphic;
            AddEntry(graphic, maskable, maskable is { maskable: false } ? -1 : clip);
        }
        if (clipper is not null) clip = AddClip(clipper, clip);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], clip, false);
    }

    void AddEntry(Graphic g, MaskableGraphic? maskable, int clip)
    {
        if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        var r = g.canvasRenderer;
        r.absoluteDepth = _entryCount;
        r.batch = this;
        r.batchIndex = _entryCount;
        r.inDirtyList = false;
        _entries[_entryCount++] = new Entry { Renderer = r, Transform = g.transform, Maskable = maskable, Clip = clip };
    }

    int AddClip(IClipper owner, int parent)
    {
        if (_clipCount == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipCount] = new ClipNode { Owner = owner, Parent = parent, Rect = new Rect(float.NaN, 0, 0, 0) };
        return _clipCount++;
    }

    // Clip rects in canvas space, each intersected with the one above it; true when any moved.
    bool UpdateClips()
    {
        bool changed = false;
        for (int i = 0; i < _clipCount; i++)
        {
            ref var c = ref _clips[i];
            var rt = c.Owner.rectTransform;
            var local = c.Owner is RectMask2D rm ? rm.canvasRect : rt.rect;
            var rect = ToCanvas(local, rt.localToWorldMatrix);
            if (c.Parent >= 0) rect = Intersect(rect, _clips[c.Parent].Rect);
            if (rect == c.Rect) continue;
            c.Rect = rect;
            c.Empty = !(rect.width > 0f && rect.height > 0f);
            changed = true;
        }
        return changed;
    }

    Rect ToCanvas(Rect local, in Matrix4x4 localToWorld)
    {
        var m = localToWorld * _worldToCanvas;
        var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    bool IsCulled(in Entry e, in Matrix4x4 m)
    {
        var r = e.Renderer;
        if (r.cull || r.vertexCount == 0) return true;
        if (e.Clip < 0) return false;
        ref var clip = ref _clips[e.Clip];
        if (clip.Empty) return true;
        var bounds = ToCanvas(Rect.MinMaxRect(r.boundsMin.X, r.boundsMin.Y, r.boundsMax.X, r.boundsMax.Y), m);
        // Touching edges count as outside; a zero-size mesh inside the clip still draws (it draws nothing).
        return bounds.xMin >= clip.Rect.xMax || bounds.xMax <= clip.Rect.xMin || bounds.yMin >= clip.Rect.yMax || bounds.yMax <= clip.Rect.yMin;
    }

    // ---- building the arrays -------------------------------------------------------------------

    void Rebuild()
    {
        rebuildCount++;
        int totalVerts = 0, totalIndices = 0;
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            var r = e.Renderer;
            e.Matrix = e.Transform.localToWorldMatrix;
            e.Version = r.version;
            e.KeyVersion = r.keyVersion;
            bool culled = IsCulled(in e, in e.Matrix);
            bool clipCulled = culled && !r.cull && r.vertexCount > 0;
            if (clipCulled != r.culledByClip)
            {
                r.culledByClip = clipCulled;
                e.Maskable?.RaiseCullStateChanged(clipCulled);
            }
            e.Culled = culled;
            if (culled) continue;
            totalVerts += r.vertexCount;
            totalIndices += r.indexCount;
        }
        EnsureCapacity(totalVerts, totalIndices);

        _drawCount = 0;
        _vertexCount = 0;
        _indexCount = 0;
        int open = -1;
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (e.Culled) { e.VertexCount = e.IndexCount = 0; continue; }
            var r = e.Renderer;
            var texture = r.GetTexture();
            var material = r.GetMaterial();
            if (open < 0 || !ReferenceEquals(_draws[open].Texture, texture) || !ReferenceEquals(_draws[open].Material, material)
                || _draws[open].Clip != e.Clip)
            {
                if (_drawCount == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
                open = _drawCount++;
                _draws[open] = new Draw { VertexStart = _vertexCount, IndexStart = _indexCount, Texture = texture, Material = material, Clip = e.Clip };
            }
            ref var d = ref _draws[open];
            e.VertexStart = _vertexCount;
            e.IndexStart = _indexCount;
            e.Draw = open;
            e.VertexCount = r.vertexCount;
            e.IndexCount = r.indexCount;
            e.IndexBase = _vertexCount - d.VertexStart;
            Write(ref e);
            _vertexCount += e.VertexCount;
            _indexCount += e.IndexCount;
            d.VertexCount += e.VertexCount;
            d.IndexCount += e.IndexCount;
        }
    }

    void EnsureCapacity(int verts, int indices)
    {
        if (_vertices.Length < verts) Array.Resize(ref _vertices, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)verts));
        if (_indices.Length < indices) Array.Resize(ref _indices, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)indices));
    }

    // A mesh that grew or shrank: move everything after it along, and fix the ranges and the indices of the
    // rest of its draw (indices count from the draw's first vertex). One move of the tail, no rebuild.
    void Resize(int index, int vertexCount, int indexCount)
    {
        ref var e = ref _entries[index];
        int dv = vertexCount - e.VertexCount, di = indexCount - e.IndexCount;
        EnsureCapacity(_vertexCount + dv, _indexCount + di);
        int vTail = e.VertexStart + e.VertexCount, iTail = e.IndexStart + e.IndexCount;
        Array.Copy(_vertices, vTail, _vertices, vTail + dv, _vertexCount - vTail);
        Array.Copy(_indices, iTail, _indices, iTail + di, _indexCount - iTail);
        _vertexCount += dv;
        _indexCount += di;
        e.VertexCount = vertexCount;
        e.IndexCount = indexCount;

        ref var d = ref _draws[e.Draw];
        d.VertexCount += dv;
        d.IndexCount += di;
        var rest = _indices.AsSpan(iTail + di, d.IndexStart + d.IndexCount - (iTail + di));
        for (int k = 0; k < rest.Length; k++) rest[k] += dv;
        for (int k = e.Draw + 1; k < _drawCount; k++)
        {
            _draws[k].VertexStart += dv;
            _draws[k].IndexStart += di;
        }
        for (int k = index + 1; k < _entryCount; k++)
        {
            ref var next = ref _entries[k];
            if (next.Culled) continue;
            next.VertexStart += dv;
            next.IndexStart += di;
            if (next.Draw == e.Draw) next.IndexBase += dv;
        }
        resizeCount++;
    }

    // The entry's mesh into its ranges: world-space vertices (cached by the renderer), indices shifted to the draw.
    void Write(ref Entry e)
    {
        var r = e.Renderer;
        r.WorldVertices(e.Matrix).CopyTo(_vertices.AsSpan(e.VertexStart, e.VertexCount));
        var srcIdx = r.indices;
        var dstIdx = _indices.AsSpan(e.IndexStart, e.IndexCount);
        int offset = e.IndexBase;
        for (int i = 0; i < dstIdx.Length; i++) dstIdx[i] = srcIdx[i] + offset;
    }

    // ---- clip rects for drawing ----------------------------------------------------------------

    /// <summary>The clip rect in canvas space, or null for no clip.</summary>
    public Rect? GetClipRect(int clip) => clip >= 0 && clip < _clipCount ? _clips[clip].Rect : null;
}
