using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The broad phase: a bounding-volume tree over item boxes, built top-down by splitting the items at the
/// median of their centres along the widest axis. When the boxes move but the items stay the same the tree is
/// refitted (every node's box recomputed bottom-up, in one pass, since children always sit after their parent);
/// the owner rebuilds it when the items change or refits have worn its shape down. Ray walks visit the nearer
/// child first and skip nodes beyond the nearest hit so far; box queries find candidate pairs (what trigger
/// contacts will need).
/// </summary>
internal sealed class BoundsTree
{
    const int LeafSize = 4;

    struct Node
    {
        public Vector3 min, max;
        // Leaf: items[first .. first + count). Inner (count 0): children at first and first + 1.
        public int first, count;
    }

    Node[] _nodes = new Node[16];
    int _nodeCount;
    int[] _items = Array.Empty<int>();
    Vector3[] _min = Array.Empty<Vector3>(), _max = Array.Empty<Vector3>(), _centre = Array.Empty<Vector3>();
    int _itemCount;
    int[] _stack = new int[64];
    readonly Comparer<int>[] _byAxis;

    public BoundsTree()
    {
        _byAxis =
        [
            Comparer<int>.Create((a, b) => _centre[a].X.CompareTo(_centre[b].X)),
            Comparer<int>.Create((a, b) => _centre[a].Y.CompareTo(_centre[b].Y)),
            Comparer<int>.Create((a, b) => _centre[a].Z.CompareTo(_centre[b].Z)),
        ];
    }

    public int itemCount => _itemCount;

    /// <summary>The summed surface of every node's box: what a ray walk roughly costs. Refits raise it as things move apart.</summary>
    public float cost { get; private set; }

    /// <summary><see cref="cost"/> right after the last build.</summary>
    public float builtCost { get; private set; }

    /// <summary>Item ids are 0 .. count-1; their boxes are set with <see cref="SetBox"/> before <see cref="Build"/> or <see cref="Refit"/>.</summary>
    public void Resize(int count)
    {
        if (_min.Length < count)
        {
            int n = Math.Max(count, _min.Length * 2);
            Array.Resize(ref _min, n);
            Array.Resize(ref _max, n);
            Array.Resize(ref _centre, n);
            Array.Resize(ref _items, n);
        }
        _itemCount = count;
    }

    /// <summary>
    /// Sets an item's box, padded a little so flat shapes (a plane) keep a volume. A box that is not finite
    /// becomes an empty one that no query meets.
    /// </summary>
    public void SetBox(int item, in Bounds box)
    {
        if (!box.IsFinite())
        {
            _min[item] = new Vector3(float.PositiveInfinity);
            _max[item] = new Vector3(float.NegativeInfinity);
            _centre[item] = Vector3.Zero;
            return;
        }
        var pad = new Vector3(1e-4f) + Vector3.Abs(box.extents) * 1e-5f;
        _min[item] = box.min - pad;
        _max[item] = box.max + pad;
        _centre[item] = box.center;
    }

    public void Build()
    {
        _nodeCount = 0;
        for (int i = 0; i < _itemCount; i++) _items[i] = i;
        if (_itemCount == 0) return;
        int root = NewNode();
        BuildNode(root, 0, _itemCount);
        float total = 0f;
        for (int n = 0; n < _nodeCount; n++) total += Surface(_nodes[n].min, _nodes[n].max);
        cost = builtCost = total;
    }

    static float Surface(Vector3 min, Vector3 max)
    {
        var e = max - min;
        if (!(e.X >= 0f && e.Y >= 0f && e.Z >= 0f) || !float.IsFinite(e.X + e.Y + e.Z)) return 0f;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    int NewNode()
    {
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        return _nodeCount++;
    }

    void BuildNode(int node, int first, int count)
    {
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        Vector3 clo = lo, chi = hi;
        for (int i = first; i < first + count; i++)
        {
            int item = _items[i];
            lo = Vector3.Min(lo, _min[item]);
            hi = Vector3.Max(hi, _max[item]);
            clo = Vector3.Min(clo, _centre[item]);
            chi = Vector3.Max(chi, _centre[item]);
        }
        _nodes[node].min = lo;
        _nodes[node].max = hi;
        if (count <= LeafSize)
        {
            _nodes[node].first = first;
            _nodes[node].count = count;
            return;
        }
        var spread = chi - clo;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        Array.Sort(_items, first, count, _byAxis[axis]);
        int half = count / 2;
        int left = NewNode();
        NewNode();
        _nodes[node].first = left;
        _nodes[node].count = 0;
        BuildNode(left, first, half);
        BuildNode(left + 1, first + half, count - half);
    }

    /// <summary>Recomputes every node's box from the items' current boxes.</summary>
    public void Refit()
    {
        float total = 0f;
        for (int n = _nodeCount - 1; n >= 0; n--)
        {
            ref var node = ref _nodes[n];
            Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
            if (node.count > 0)
            {
                for (int i = node.first; i < node.first + node.count; i++)
                {
                    lo = Vector3.Min(lo, _min[_items[i]]);
                    hi = Vector3.Max(hi, _max[_items[i]]);
                }
            }
            else
            {
                ref var a = ref _nodes[node.first];
                ref var b = ref _nodes[node.first + 1];
                lo = Vector3.Min(a.min, b.min);
                hi = Vector3.Max(a.max, b.max);
            }
            node.min = lo;
            node.max = hi;
            total += Surface(lo, hi);
        }
        cost = total;
    }

    /// <summary>
    /// Walks the tree along the ray. <paramref name="visit"/> gets each item whose box the ray meets within the
    /// current limit and answers the new limit (the nearest hit so far for a nearest query, or the limit as it
    /// was to see everything); nodes entered beyond the limit are skipped.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_nodeCount == 0) return;
        float limit = maxDistance;
        if (!RayMath.RayBox(origin, dir, _nodes[0].min, _nodes[0].max, limit, out _)) return;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int n = _stack[--top];
            ref var node = ref _nodes[n];
            if (node.count > 0)
            {
                for (int i = node.first; i < node.first + node.count; i++)
                {
                    int item = _items[i];
                    if (RayMath.RayBox(origin, dir, _min[item], _max[item], limit, out _))
                        limit = visitor.Visit(item, limit);
                }
                continue;
            }
            int a = node.first, b = a + 1;
            bool hitA = RayMath.RayBox(origin, dir, _nodes[a].min, _nodes[a].max, limit, out float ta);
            bool hitB = RayMath.RayBox(origin, dir, _nodes[b].min, _nodes[b].max, limit, out float tb);
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            if (hitA && hitB)
            {
                // The nearer child goes on top so it is walked first and can shorten the limit for the other.
                if (ta <= tb) { _stack[top++] = b; _stack[top++] = a; }
                else { _stack[top++] = a; _stack[top++] = b; }
            }
            else if (hitA) _stack[top++] = a;
            else if (hitB) _stack[top++] = b;
        }
    }

    /// <summary>Adds every item whose box overlaps the box to the list.</summary>
    public void Overlap(in Bounds box, List<int> results)
    {
        if (_nodeCount == 0) return;
        Vector3 lo = box.min, hi = box.max;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref _nodes[_stack[--top]];
            if (!Overlaps(node.min, node.max, lo, hi)) continue;
            if (node.count > 0)
            {
                for (int i = node.first; i < node.first + node.count; i++)
                    if (Overlaps(_min[_items[i]], _max[_items[i]], lo, hi)) results.Add(_items[i]);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node.first;
            _stack[top++] = node.first + 1;
        }
    }

    static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    public void Clear()
    {
        _nodeCount = 0;
        _itemCount = 0;
    }
}

/// <summary>What a tree walk along a ray calls for each item it meets; answers the new distance limit.</summary>
internal interface IRayVisitor
{
    float Visit(int item, float limit);
}
