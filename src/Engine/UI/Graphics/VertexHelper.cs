using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Builds a graphic's mesh: vertices (position, colour, uv0) and triangles as index triples. A quad added
/// with <see cref="AddUIVertexQuad"/> makes the triangles v0 v1 v2 and v2 v3 v0, so its triangle stream
/// reads v0 v1 v2 v2 v3 v0. Mesh modifiers edit the mesh through the stream functions.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    readonly List<UIVertex> _vertices = new(64);
    readonly List<int> _indices = new(96);

    public VertexHelper() { }

    /// <summary>Starts from an existing mesh.</summary>
    public VertexHelper(Mesh? mesh)
    {
        if (mesh is null) return;
        _vertices.AddRange(mesh.uiVertices);
        _indices.AddRange(mesh.indices);
    }

    public int currentVertCount => _vertices.Count;
    public int currentIndexCount => _indices.Count;

    internal ReadOnlySpan<UIVertex> vertexSpan => CollectionsMarshal.AsSpan(_vertices);
    internal ReadOnlySpan<int> indexSpan => CollectionsMarshal.AsSpan(_indices);

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void Dispose() => Clear();

    /// <summary>Reads vertex <paramref name="i"/> into <paramref name="vertex"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_vertices.Count) { Log.Error($"VertexHelper: vertex {i} of {_vertices.Count} does not exist"); return; }
        vertex = _vertices[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_vertices.Count) { Log.Error($"VertexHelper: vertex {i} of {_vertices.Count} does not exist"); return; }
        _vertices[i] = vertex;
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, new Vector4(uv0, 0, 0)));

    public void AddVert(UIVertex v) => _vertices.Add(v);

    /// <summary>A triangle of three vertex indices; indices outside the vertices added so far are refused.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = _vertices.Count;
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
        {
            Log.Error($"VertexHelper.AddTriangle({idx0}, {idx1}, {idx2}): only {n} vertices");
            return;
        }
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Four vertices (corners in order around the quad) as the triangles 0 1 2 and 2 3 0.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts is not { Length: >= 4 }) { Log.Error("VertexHelper.AddUIVertexQuad needs 4 vertices"); return; }
        AddQuad(verts[0], verts[1], verts[2], verts[3]);
    }

    internal void AddQuad(in UIVertex v0, in UIVertex v1, in UIVertex v2, in UIVertex v3)
    {
        int start = _vertices.Count;
        _vertices.Add(v0);
        _vertices.Add(v1);
        _vertices.Add(v2);
        _vertices.Add(v3);
        _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
        _indices.Add(start + 2); _indices.Add(start + 3); _indices.Add(start);
    }

    /// <summary>An axis-aligned quad from its min and max corners and uv corners (bottom-left, top-left, top-right, bottom-right order).</summary>
    internal void AddRectQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        AddQuad(new UIVertex(new Vector3(min.X, min.Y, 0), color, new Vector4(uvMin.X, uvMin.Y, 0, 0)),
            new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector4(uvMin.X, uvMax.Y, 0, 0)),
            new UIVertex(new Vector3(max.X, max.Y, 0), color, new Vector4(uvMax.X, uvMax.Y, 0, 0)),
            new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector4(uvMax.X, uvMin.Y, 0, 0)));
    }

    /// <summary>Appends vertices and indices (indices relative to the appended vertices).</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        if (verts is null) return;
        int start = _vertices.Count;
        _vertices.AddRange(verts);
        if (indices is null) return;
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)verts.Count) { Log.Error($"VertexHelper.AddUIVertexStream: index {i} of {verts.Count} vertices"); continue; }
            _indices.Add(start + i);
        }
    }

    /// <summary>Replaces nothing: appends every three vertices as one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts is null) return;
        int start = _vertices.Count;
        int n = verts.Count - verts.Count % 3;
        for (int i = 0; i < n; i++)
        {
            _vertices.Add(verts[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>The triangles as a vertex stream, three vertices per triangle (a quad reads v0 v1 v2 v2 v3 v0).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        if (stream is null) return;
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        foreach (var i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Copies the mesh into <paramref name="mesh"/>, replacing what it held.</summary>
    public void FillMesh(Mesh? mesh)
    {
        if (mesh is null) return;
        if (_vertices.Count >= 65000) Log.Warning($"VertexHelper: a UI mesh of {_vertices.Count} vertices");
        mesh.SetUIMesh(vertexSpan, indexSpan);
    }
}
