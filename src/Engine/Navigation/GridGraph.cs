using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// A square grid of nodes on a horizontal plane. A node cannot be walked when an obstacle collider's world box
/// (enabled, not a trigger, on a layer of <see cref="obstacleMask"/>) covers its cell, widened by
/// <see cref="collisionRadius"/>, above <see cref="stepHeight"/> and below <see cref="height"/> over the plane;
/// so the ground itself never blocks. Nodes are joined to their eight neighbours; a diagonal step needs both
/// cells beside it open, so paths never cut an obstacle's corner. Connected areas are labelled after each
/// scan and update, which makes "is there a path" one comparison.
/// </summary>
public sealed class GridGraph : INavGraph
{
    Vector3 _center;
    int _width, _depth;
    float _nodeSize = 1f;
    bool[] _walkable = Array.Empty<bool>();
    int[] _area = Array.Empty<int>();
    readonly List<Bounds> _obstacles = new();
    GridPathSearch? _search;

    public GridGraph(Vector3 center, int width, int depth, float nodeSize = 1f)
    {
        if (width <= 0 || depth <= 0 || !(nodeSize > 0f) || !float.IsFinite(nodeSize))
        {
            Log.Error($"GridGraph: a grid of {width} x {depth} nodes of {nodeSize} units is not a grid; it holds one node");
            width = depth = 1;
            nodeSize = 1f;
        }
        _center = center;
        _width = width;
        _depth = depth;
        _nodeSize = nodeSize;
        Allocate();
    }

    /// <summary>Layers whose colliders block nodes.</summary>
    public int obstacleMask { get; set; } = Physics.Physics.DefaultRaycastLayers;

    /// <summary>Clearance kept around obstacles, in world units.</summary>
    public float collisionRadius { get; set; }

    /// <summary>Obstacles whose top is at most this far over the plane (the ground, kerbs) do not block.</summary>
    public float stepHeight { get; set; } = 0.1f;

    /// <summary>Obstacles that begin this far over the plane or higher (bridges, roofs) do not block.</summary>
    public float height { get; set; } = 2f;

    /// <summary>A walkable-node query looks no farther than this from the asked point.</summary>
    public float maxNearestDistance { get; set; } = float.PositiveInfinity;

    public Vector3 center => _center;
    public int width => _width;
    public int depth => _depth;
    public float nodeSize => _nodeSize;
    public int nodeCount => _walkable.Length;

    /// <summary>The corner of the grid with the smallest x and z.</summary>
    public Vector3 origin => new(_center.X - _width * _nodeSize * 0.5f, _center.Y, _center.Z - _depth * _nodeSize * 0.5f);

    void Allocate()
    {
        int n = _width * _depth;
        _walkable = new bool[n];
        _area = new int[n];
        Array.Fill(_walkable, true);
        _search = null;
        FloodFill();
    }

    public int Index(int x, int z) => z * _width + x;

    public bool InGrid(int x, int z) => (uint)x < (uint)_width && (uint)z < (uint)_depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && _walkable[z * _width + x];

    public bool IsWalkable(int index) => (uint)index < (uint)_walkable.Length && _walkable[index];

    public int AreaOf(int index) => (uint)index < (uint)_area.Length ? _area[index] : 0;

    public Vector3 NodePosition(int index)
    {
        var o = origin;
        int x = index % _width, z = index / _width;
        return new Vector3(o.X + (x + 0.5f) * _nodeSize, _center.Y, o.Z + (z + 0.5f) * _nodeSize);
    }

    /// <summary>Sets one node's walkability by hand (a scan or update recomputes it from the colliders).</summary>
    public void SetWalkable(int x, int z, bool walkable, bool refreshAreas = true)
    {
        if (!InGrid(x, z)) return;
        _walkable[Index(x, z)] = walkable;
        if (refreshAreas) FloodFill();
    }

    /// <summary>Recomputes the connected areas after nodes were set by hand.</summary>
    public void RefreshAreas() => FloodFill();

    // ---- scanning ------------------------------------------------------------------------------

    public void Scan()
    {
        GatherObstacles(null);
        Array.Fill(_walkable, true);
        foreach (var box in _obstacles) Block(box, 0, 0, _width - 1, _depth - 1);
        FloodFill();
    }

    public void UpdateArea(Bounds box)
    {
        if (!box.IsFinite())
        {
            Log.Warning("GridGraph.UpdateArea: the box is not finite; nothing updated");
            return;
        }
        if (!CellRange(box, collisionRadius, out int x0, out int z0, out int x1, out int z1)) return;
        int cols = x1 - x0 + 1, count = cols * (z1 - z0 + 1);
        if (_before.Length < count) _before = new bool[Math.Max(count, _before.Length * 2)];
        for (int z = z0; z <= z1; z++)
        {
            Array.Copy(_walkable, z * _width + x0, _before, (z - z0) * cols, cols);
            Array.Fill(_walkable, true, z * _width + x0, cols);
        }
        // Only obstacles that can reach the cells of the box matter.
        var cells = CellBounds(x0, z0, x1, z1);
        cells.Expand(2f * collisionRadius);
        GatherObstacles(cells);
        foreach (var obstacle in _obstacles) Block(obstacle, x0, z0, x1, z1);
        // Areas change only when a node did.
        for (int z = z0; z <= z1; z++)
            if (!_walkable.AsSpan(z * _width + x0, cols).SequenceEqual(_before.AsSpan((z - z0) * cols, cols)))
            {
                FloodFill();
                return;
            }
    }

    bool[] _before = Array.Empty<bool>();

    Bounds CellBounds(int x0, int z0, int x1, int z1)
    {
        var o = origin;
        var min = new Vector3(o.X + x0 * _nodeSize, _center.Y - 1e6f, o.Z + z0 * _nodeSize);
        var max = new Vector3(o.X + (x1 + 1) * _nodeSize, _center.Y + 1e6f, o.Z + (z1 + 1) * _nodeSize);
        return Bounds.FromMinMax(min, max);
    }

    void GatherObstacles(Bounds? within)
    {
        _obstacles.Clear();
        float bottom = _center.Y + stepHeight, top = _center.Y + height;
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (!c.isActiveAndEnabled || c.isTrigger || (obstacleMask & (1 << c.gameObject.layer)) == 0) continue;
            var b = c.bounds;
            if (!b.IsFinite()) continue;
            if (b.max.Y <= bottom || b.min.Y >= top) continue;
            if (within is { } w && !w.Intersects(b)) continue;
            _obstacles.Add(b);
        }
    }

    // Marks the cells of [x0..x1] x [z0..z1] that the widened box covers. A cell is covered when the box
    // overlaps its square's interior; touching an edge is not covering.
    void Block(Bounds box, int x0, int z0, int x1, int z1)
    {
        box.Expand(2f * collisionRadius);
        var o = origin;
        float minX = (box.min.X - o.X) / _nodeSize, maxX = (box.max.X - o.X) / _nodeSize;
        float minZ = (box.min.Z - o.Z) / _nodeSize, maxZ = (box.max.Z - o.Z) / _nodeSize;
        int cx0 = Math.Max(x0, (int)MathF.Floor(minX)), cx1 = Math.Min(x1, (int)MathF.Ceiling(maxX) - 1);
        int cz0 = Math.Max(z0, (int)MathF.Floor(minZ)), cz1 = Math.Min(z1, (int)MathF.Ceiling(maxZ) - 1);
        for (int z = cz0; z <= cz1; z++)
            for (int x = cx0; x <= cx1; x++)
                _walkable[z * _width + x] = false;
    }

    bool CellRange(Bounds box, float widen, out int x0, out int z0, out int x1, out int z1)
    {
        var o = origin;
        x0 = Math.Max(0, (int)MathF.Floor((box.min.X - widen - o.X) / _nodeSize));
        z0 = Math.Max(0, (int)MathF.Floor((box.min.Z - widen - o.Z) / _nodeSize));
        x1 = Math.Min(_width - 1, (int)MathF.Floor((box.max.X + widen - o.X) / _nodeSize));
        z1 = Math.Min(_depth - 1, (int)MathF.Floor((box.max.Z + widen - o.Z) / _nodeSize));
        return x0 <= x1 && z0 <= z1;
    }

    // ---- connected areas -----------------------------------------------------------------------

    // A diagonal step needs both cells beside it open, and those two already join its ends; so the eight-way
    // areas are exactly the four-way ones. They are labelled by runs: each row's stretches of open cells are
    // joined (union-find) to the overlapping stretches of the row below, then numbered in row order. The work
    // is one pass over the cells plus the runs, with no walking of the graph.
    void FloodFill()
    {
        int w = _width, d = _depth;
        int runs = 0, prevFirst = 0, prevCount = 0;
        for (int z = 0; z < d; z++)
        {
            int first = runs, row = z * w;
            for (int x = 0; x < w; x++)
            {
                if (!_walkable[row + x]) continue;
                int x0 = x;
                while (x + 1 < w && _walkable[row + x + 1]) x++;
                if (runs == _runStart.Length) GrowRuns();
                _runStart[runs] = row + x0;
                _runEnd[runs] = row + x;
                _runParent[runs] = runs;
                // Join every stretch of the row below that shares a column with this one.
                for (int p = prevFirst; p < prevFirst + prevCount; p++)
                {
                    int px0 = _runStart[p] - (row - w), px1 = _runEnd[p] - (row - w);
                    if (px1 < x0) continue;
                    if (px0 > x) break;
                    UnionRuns(runs, p);
                }
                runs++;
            }
            prevFirst = first;
            prevCount = runs - first;
        }
        Array.Clear(_area);
        int next = 1;
        for (int r = 0; r < runs; r++)
        {
            int root = FindRun(r);
            // A root is the lowest run of its set, so its label is set before any of its members asks for it.
            int label = root == r ? next++ : _runLabel[root];
            _runLabel[r] = label;
            Array.Fill(_area, label, _runStart[r], _runEnd[r] - _runStart[r] + 1);
        }
    }

    int[] _runStart = new int[64], _runEnd = new int[64], _runParent = new int[64], _runLabel = new int[64];

    void GrowRuns()
    {
        int size = _runStart.Length * 2;
        Array.Resize(ref _runStart, size);
        Array.Resize(ref _runEnd, size);
        Array.Resize(ref _runParent, size);
        Array.Resize(ref _runLabel, size);
    }

    int FindRun(int r)
    {
        while (_runParent[r] != r)
        {
            _runParent[r] = _runParent[_runParent[r]];
            r = _runParent[r];
        }
        return r;
    }

    // The lower run becomes the root, which keeps every root ahead of its members.
    void UnionRuns(int a, int b)
    {
        int ra = FindRun(a), rb = FindRun(b);
        if (ra == rb) return;
        if (ra < rb) _runParent[rb] = ra;
        else _runParent[ra] = rb;
    }

    internal static readonly int[] StepX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    internal static readonly int[] StepZ = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>Whether a walker on (x, z) may step in direction d (0..3 straight, 4..7 diagonal) to an open node.</summary>
    internal bool CanStep(int x, int z, int d, out int to)
    {
        int nx = x + StepX[d], nz = z + StepZ[d];
        to = nz * _width + nx;
        if (!IsWalkable(nx, nz)) return false;
        return d < 4 || (IsWalkable(nx, z) && IsWalkable(x, nz));
    }

    // ---- nearest node --------------------------------------------------------------------------

    /// <summary>The cell that holds the point, clamped into the grid.</summary>
    public (int x, int z) CellOf(Vector3 point)
    {
        var o = origin;
        int x = (int)MathF.Floor((point.X - o.X) / _nodeSize);
        int z = (int)MathF.Floor((point.Z - o.Z) / _nodeSize);
        return (Math.Clamp(x, 0, _width - 1), Math.Clamp(z, 0, _depth - 1));
    }

    /// <summary>The point of node (x, z)'s square closest to <paramref name="point"/>, on the graph's plane.</summary>
    public Vector3 ClosestPointOn(int x, int z, Vector3 point)
    {
        var o = origin;
        float minX = o.X + x * _nodeSize, minZ = o.Z + z * _nodeSize;
        return new Vector3(Math.Clamp(point.X, minX, minX + _nodeSize), _center.Y, Math.Clamp(point.Z, minZ, minZ + _nodeSize));
    }

    public NearestNode GetNearest(Vector3 point, bool walkableOnly)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return NearestNode.None;
        var (cx, cz) = CellOf(point);
        if (!walkableOnly || _walkable[Index(cx, cz)])
            return new NearestNode(new NavNode(this, Index(cx, cz)), ClosestPointOn(cx, cz, point));

        // Rings of cells around the point's cell; a ring r lies at least (r - 1) node sizes away in the plane,
        // so the search ends once that passes the best distance found or the query's limit.
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        Vector3 bestPoint = default;
        float limit = maxNearestDistance;
        int maxRing = Math.Max(_width, _depth);
        for (int r = 1; r <= maxRing; r++)
        {
            float ringFloor = (r - 1) * _nodeSize;
            if (ringFloor * ringFloor > best || ringFloor > limit) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                bool edgeRow = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edgeRow ? 1 : 2 * r)
                {
                    if (!IsWalkable(x, z)) continue;
                    var q = ClosestPointOn(x, z, point);
                    float d2 = Vector3.DistanceSquared(q, point);
                    if (d2 < best) { best = d2; bestIndex = Index(x, z); bestPoint = q; }
                }
            }
        }
        if (bestIndex < 0 || MathF.Sqrt(best) > limit) return NearestNode.None;
        return new NearestNode(new NavNode(this, bestIndex), bestPoint);
    }

    // ---- paths ---------------------------------------------------------------------------------

    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        _search ??= new GridPathSearch(this);
        return _search.FindPath(start, end, corners);
    }

    /// <summary>The node path alone (no string pulling): the length of the shortest eight-way path, or -1.</summary>
    public float ShortestNodePathLength(int fromIndex, int toIndex)
    {
        _search ??= new GridPathSearch(this);
        return _search.NodePathLength(fromIndex, toIndex);
    }

    /// <summary>
    /// True when the segment from a to b (on the plane) crosses only walkable cells; where it passes exactly
    /// through a cell corner, both cells beside the corner must be open.
    /// </summary>
    public bool IsClear(Vector3 a, Vector3 b)
    {
        var o = origin;
        double ax = (a.X - o.X) / _nodeSize, az = (a.Z - o.Z) / _nodeSize;
        double bx = (b.X - o.X) / _nodeSize, bz = (b.Z - o.Z) / _nodeSize;
        int x = (int)Math.Floor(ax), z = (int)Math.Floor(az);
        int ex = (int)Math.Floor(bx), ez = (int)Math.Floor(bz);
        // A point on the grid's far edge belongs to the last cell.
        if (x == _width && ax == _width) x--;
        if (z == _depth && az == _depth) z--;
        if (ex == _width && bx == _width) ex--;
        if (ez == _depth && bz == _depth) ez--;
        if (!IsWalkable(x, z) || !IsWalkable(ex, ez)) return false;
        double dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        double tDeltaX = sx != 0 ? Math.Abs(1.0 / dx) : double.PositiveInfinity;
        double tDeltaZ = sz != 0 ? Math.Abs(1.0 / dz) : double.PositiveInfinity;
        double tMaxX = sx > 0 ? (x + 1 - ax) * tDeltaX : sx < 0 ? (ax - x) * tDeltaX : double.PositiveInfinity;
        double tMaxZ = sz > 0 ? (z + 1 - az) * tDeltaZ : sz < 0 ? (az - z) * tDeltaZ : double.PositiveInfinity;
        int guard = _width + _depth + 4;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            const double Tie = 1e-9;
            if (Math.Abs(tMaxX - tMaxZ) < Tie)
            {
                if (tMaxX > 1.0) break;
                // Through a corner: both side cells must be open, as for a diagonal step.
                if (!IsWalkable(x + sx, z) || !IsWalkable(x, z + sz)) return false;
                x += sx; z += sz;
                tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (tMaxX > 1.0) break;
                x += sx; tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > 1.0) break;
                z += sz; tMaxZ += tDeltaZ;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }
}
