using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// A triangle mesh held as UI vertices (position, colour, uv0) and an index list. The UI fills and draws these;
/// the array properties copy, for scripts that read or write them.
/// </summary>
public sealed class Mesh : EngineObject
{
    readonly List<UIVertex> _vertices = new();
    readonly List<int> _indices = new();

    internal List<UIVertex> uiVertices => _vertices;
    internal List<int> indices => _indices;

    public int vertexCount => _vertices.Count;

    /// <summary>
    /// Set while the mesh is an untouched built-in shape, so back ends can draw it as their own primitive;
    /// any edit of the vertices or triangles clears it.
    /// </summary>
    public PrimitiveType? primitiveType { get; internal set; }

    public ReadOnlySpan<UIVertex> vertexSpan => CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<int> indexSpan => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        primitiveType = null;
        _vertices.Clear();
        _indices.Clear();
    }

    public void SetUIMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        primitiveType = null;
        _vertices.Clear();
        _indices.Clear();
        _vertices.AddRange(vertices);
        _indices.AddRange(indices);
    }

    public Vector3[] vertices
    {
        get { var a = new Vector3[_vertices.Count]; for (int i = 0; i < a.Length; i++) a[i] = _vertices[i].position; return a; }
        set
        {
            value ??= Array.Empty<Vector3>();
            primitiveType = null;
            Resize(value.Length);
            for (int i = 0; i < value.Length; i++) { var v = _vertices[i]; v.position = value[i]; _vertices[i] = v; }
        }
    }

    public Color32[] colors32
    {
        get { var a = new Color32[_vertices.Count]; for (int i = 0; i < a.Length; i++) a[i] = _vertices[i].color; return a; }
        set
        {
            if (value is null) return;
            primitiveType = null;
            for (int i = 0; i < Math.Min(value.Length, _vertices.Count); i++) { var v = _vertices[i]; v.color = value[i]; _vertices[i] = v; }
        }
    }

    public int[] triangles
    {
        get => _indices.ToArray();
        set
        {
            _indices.Clear();
            primitiveType = null;
            if (value is null) return;
            int n = _vertices.Count;
            for (int i = 0; i + 2 < value.Length; i += 3)
            {
                if ((uint)value[i] >= (uint)n || (uint)value[i + 1] >= (uint)n || (uint)value[i + 2] >= (uint)n) continue;
                _indices.Add(value[i]); _indices.Add(value[i + 1]); _indices.Add(value[i + 2]);
            }
        }
    }

    void Resize(int count)
    {
        if (_vertices.Count > count) _vertices.RemoveRange(count, _vertices.Count - count);
        while (_vertices.Count < count) _vertices.Add(new UIVertex(Vector3.Zero, new Color32(255, 255, 255, 255), Vector4.Zero));
        _indices.RemoveAll(i => i >= count);
    }
}
