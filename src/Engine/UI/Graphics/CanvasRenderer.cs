using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// What a graphic hands to its canvas: its mesh in local space, texture, material and a colour that tints the
/// mesh without rebuilding it (cross-fades animate this). The canvas batcher reads it; <see cref="version"/>
/// moves whenever the drawn result changes, and <see cref="keyVersion"/> when the batching key (texture,
/// material, cull) does.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasRenderer : Component
{
    [DoNotClone] UIVertex[] _vertices = Array.Empty<UIVertex>();
    [DoNotClone] int[] _indices = Array.Empty<int>();
    [DoNotClone] int _vertexCount, _indexCount;
    [DoNotClone] Vector2 _boundsMin, _boundsMax;
    [DoNotClone] Texture2D? _texture;
    [DoNotClone] Material? _material;
    Color _color = Color.white;
    [DoNotClone] float _inheritedAlpha = 1f;
    [DoNotClone] bool _cull;
    [DoNotClone] internal int version;
    [DoNotClone] internal int keyVersion;
    [DoNotClone] internal int absoluteDepth = -1;
    [DoNotClone] internal bool culledByClip;
    // The mesh in world space with the tint applied, as the batcher last wrote it.
    [DoNotClone] UIVertex[] _world = Array.Empty<UIVertex>();
    [DoNotClone] int _worldVersion = -1;
    [DoNotClone] Matrix4x4 _worldMatrix;

    public int vertexCount => _vertexCount;
    public int indexCount => _indexCount;
    /// <summary>The mesh in local space (valid until the next rebuild).</summary>
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, _indexCount);
    internal Vector2 boundsMin => _boundsMin;
    internal Vector2 boundsMax => _boundsMax;

    /// <summary>Draw order within the canvas, from the last batching; -1 when not drawn.</summary>
    public int GetAbsoluteDepth() => absoluteDepth;

    /// <summary>Set by the batcher when the mesh lies wholly outside its clip rect.</summary>
    public bool isCulledByClip => culledByClip;

    /// <summary>Skips drawing without touching the mesh.</summary>
    public bool cull
    {
        get => _cull;
        set { if (_cull != value) { _cull = value; keyVersion++; Touched(); } }
    }

    public bool hasMoved { get; internal set; }

    public void SetColor(Color color)
    {
        if (_color == color) return;
        _color = color;
        Touched();
    }

    public Color GetColor() => _color;

    public void SetAlpha(float alpha)
    {
        if (!float.IsFinite(alpha)) return;
        var c = _color;
        if (c.a == alpha) return;
        c.a = alpha;
        _color = c;
        Touched();
    }

    public float GetAlpha() => _color.a;

    /// <summary>The alpha the canvas groups above give this graphic.</summary>
    public float GetInheritedAlpha() => _inheritedAlpha;

    internal void SetInheritedAlpha(float alpha)
    {
        if (_inheritedAlpha == alpha) return;
        _inheritedAlpha = alpha;
        Touched();
    }

    /// <summary>The colour every vertex is multiplied by when batched.</summary>
    internal Color32 tint
    {
        get
        {
            var c = _color;
            c.a *= _inheritedAlpha;
            return c;
        }
    }

    internal bool tintIsWhite => _color.r == 1f && _color.g == 1f && _color.b == 1f && _color.a * _inheritedAlpha == 1f;

    public void SetTexture(Texture2D? texture)
    {
        if (ReferenceEquals(_texture, texture)) return;
        _texture = texture;
        keyVersion++;
        Touched();
    }

    public Texture2D? GetTexture() => _texture;

    public void SetMaterial(Material? material, Texture2D? texture)
    {
        if (!ReferenceEquals(_material, material)) { _material = material; keyVersion++; Touched(); }
        SetTexture(texture);
    }

    public Material? GetMaterial() => _material;

    public void SetMesh(Mesh? mesh)
    {
        if (mesh is null) { Clear(); return; }
        SetMesh(mesh.vertexSpan, mesh.indexSpan);
    }

    internal void SetMesh(VertexHelper vh) => SetMesh(vh.vertexSpan, vh.indexSpan);

    internal void SetMesh(ReadOnlySpan<UIVertex> verts, ReadOnlySpan<int> idx)
    {
        if (_vertices.Length < verts.Length) _vertices = new UIVertex[Grow(verts.Length)];
        if (_indices.Length < idx.Length) _indices = new int[Grow(idx.Length)];
        verts.CopyTo(_vertices);
        // Whole triangles only, and none that points past the vertices: the back end trusts these.
        int n = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            _indices[n++] = a; _indices[n++] = b; _indices[n++] = c;
        }
        _vertexCount = verts.Length;
        _indexCount = n;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            var p = new Vector2(verts[i].position.X, verts[i].position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        if (verts.Length == 0) min = max = Vector2.Zero;
        _boundsMin = min;
        _boundsMax = max;
        Touched();
    }

    /// <summary>Drops the mesh.</summary>
    public void Clear()
    {
        if (_vertexCount == 0 && _indexCount == 0) return;
        _vertexCount = 0;
        _indexCount = 0;
        _boundsMin = _boundsMax = Vector2.Zero;
        Touched();
    }

    // The batch that draws this renderer, and where; it hears about changes directly instead of scanning for them.
    [DoNotClone] internal CanvasBatch? batch;
    [DoNotClone] internal int batchIndex;
    [DoNotClone] internal bool inDirtyList;

    void Touched()
    {
        version++;
        batch?.MarkDirty(this);
    }

    /// <summary>The mesh in world space (positions through <paramref name="localToWorld"/>, colours tinted), recomputed only when either changed.</summary>
    internal ReadOnlySpan<UIVertex> WorldVertices(in Matrix4x4 localToWorld)
    {
        if (_worldVersion == version && _worldMatrix == localToWorld) return _world.AsSpan(0, _vertexCount);
        if (_world.Length < _vertexCount) _world = new UIVertex[Grow(_vertexCount)];
        var src = _vertices.AsSpan(0, _vertexCount);
        var dst = _world.AsSpan(0, _vertexCount);
        var m = localToWorld;
        if (tintIsWhite)
        {
            for (int i = 0; i < dst.Length; i++)
            {
                ref readonly var v = ref src[i];
                dst[i] = new UIVertex(Vector3.Transform(v.position, m), v.color, v.uv0);
            }
        }
        else
        {
            var t = tint;
            for (int i = 0; i < dst.Length; i++)
            {
                ref readonly var v = ref src[i];
                dst[i] = new UIVertex(Vector3.Transform(v.position, m), v.color * t, v.uv0);
            }
        }
        _worldVersion = version;
        _worldMatrix = localToWorld;
        return dst;
    }

    static int Grow(int n) => (int)Math.Min(int.MaxValue, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(4, n)));
}
