using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A* over a grid graph's eight-way steps with the octile distance as the estimate (exact on an open grid, never
/// too high, so the node path is a shortest one), then string pulling: a corner is kept only where the straight
/// line from the previous corner would leave the walkable cells. Working arrays are the graph's size, kept
/// between searches and cleared by a search number rather than by hand.
/// </summary>
internal sealed class GridPathSearch
{
    static readonly float Sqrt2 = MathF.Sqrt(2f);

    readonly GridGraph _graph;
    readonly float[] _g;
    readonly int[] _parent;
    readonly int[] _seen;      // search number in which g and parent were set
    readonly int[] _closed;    // search number in which the node was expanded
    int _searchId;
    HeapEntry[] _heap = new HeapEntry[256];
    int _heapCount;
    readonly List<int> _nodes = new();
    readonly List<Vector3> _raw = new();

    struct HeapEntry
    {
        public float f, g;
        public int node;
    }

    public GridPathSearch(GridGraph graph)
    {
        _graph = graph;
        int n = graph.nodeCount;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
    }

    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Clear();
        var from = _graph.GetNearest(start, walkableOnly: true);
        var to = _graph.GetNearest(end, walkableOnly: true);
        if (from.node is not { } a || to.node is not { } b || a.area != b.area) return false;
        if (!Search(a.index, b.index)) return false;

        _nodes.Clear();
        for (int i = b.index; i != a.index; i = _parent[i]) _nodes.Add(i);
        _nodes.Add(a.index);
        _nodes.Reverse();

        _raw.Clear();
        _raw.Add(from.closestPoint);
        for (int i = 1; i < _nodes.Count - 1; i++) _raw.Add(_graph.NodePosition(_nodes[i]));
        _raw.Add(to.closestPoint);
        Pull(_raw, corners);
        return true;
    }

    /// <summary>Length of the shortest node-to-node path, or -1 when there is none.</summary>
    public float NodePathLength(int from, int to)
    {
        if (!_graph.IsWalkable(from) || !_graph.IsWalkable(to) || _graph.AreaOf(from) != _graph.AreaOf(to)) return -1f;
        return Search(from, to) ? _g[to] : -1f;
    }

    bool Search(int start, int goal)
    {
        if (++_searchId == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _searchId = 1;
        }
        int id = _searchId;
        int w = _graph.width;
        float size = _graph.nodeSize;
        int gx = goal % w, gz = goal / w;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = start;
        _seen[start] = id;
        Push(new HeapEntry { f = Estimate(start % w, start / w, gx, gz, size), g = 0f, node = start });
        while (_heapCount > 0)
        {
            var top = Pop();
            int n = top.node;
            if (_closed[n] == id || top.g > _g[n]) continue;
            if (n == goal) return true;
            _closed[n] = id;
            int x = n % w, z = n / w;
            for (int d = 0; d < 8; d++)
            {
                if (!_graph.CanStep(x, z, d, out int m) || _closed[m] == id) continue;
                float g = top.g + (d < 4 ? size : size * Sqrt2);
                if (_seen[m] == id && g >= _g[m]) continue;
                _seen[m] = id;
                _g[m] = g;
                _parent[m] = n;
                Push(new HeapEntry { f = g + Estimate(m % w, m / w, gx, gz, size), g = g, node = m });
            }
        }
        return false;
    }

    static float Estimate(int x, int z, int gx, int gz, float size)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return size * (hi - lo + lo * Sqrt2);
    }

    // Keeps a corner only where the line from the last kept corner to the point after it is blocked.
    void Pull(List<Vector3> raw, List<Vector3> corners)
    {
        corners.Add(raw[0]);
        if (raw.Count == 1) return;
        var anchor = raw[0];
        for (int k = 1; k < raw.Count - 1; k++)
        {
            if (_graph.IsClear(anchor, raw[k + 1])) continue;
            corners.Add(raw[k]);
            anchor = raw[k];
        }
        corners.Add(raw[^1]);
    }

    // Min-heap on f; equal f goes to the larger g (deeper first), which settles ties toward the goal.
    static bool Before(in HeapEntry a, in HeapEntry b) => a.f < b.f || (a.f == b.f && a.g > b.g);

    void Push(HeapEntry e)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(e, _heap[p])) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = e;
    }

    HeapEntry Pop()
    {
        var top = _heap[0];
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && Before(_heap[c + 1], _heap[c])) c++;
            if (!Before(_heap[c], last)) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
