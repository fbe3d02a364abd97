namespace AppCore.ResourceLoader;

/// <summary>
/// For one bundle record: every record its dependency walk reaches and how many dependency paths lead there
/// from it, so that a reference can be added or given back along all paths at once instead of one path at a
/// time. The manifest lists every dependency of a bundle, direct and indirect, and each of those lists its
/// own again, so the paths multiply with the depth; the records reached and the edges between them do not.
/// <para>
/// The graph is taken from the records' dependency lists as they were when it was counted; <see cref="IsCurrent"/>
/// tells whether they still are. A graph that leads back to a record it came from has no counts here (the
/// walk one path at a time is the one that knows how to stop on it).
/// </para>
/// </summary>
internal sealed class DependencyPathCounts
{
    readonly ABLoadMgr.AssetBundleObject[] _nodes;
    readonly long[] _paths;
    // Each node's dependency list as it was counted, to see whether it still is.
    readonly ABLoadMgr.AssetBundleObject[][] _lists;
    readonly int[] _lastVisitOrder;

    DependencyPathCounts(ABLoadMgr.AssetBundleObject[] nodes, long[] paths, ABLoadMgr.AssetBundleObject[][] lists, int[] lastVisitOrder)
    {
        _nodes = nodes;
        _paths = paths;
        _lists = lists;
        _lastVisitOrder = lastVisitOrder;
        long steps = 0, edges = 0;
        foreach (long p in paths) steps = steps > long.MaxValue - p ? long.MaxValue : steps + p;
        foreach (var list in lists) edges += list.Length;
        WalkIsCheaper = steps <= 2 * (nodes.Length + edges);
    }

    /// <summary>Records reached, the starting one first.</summary>
    public int Length => _nodes.Length;

    public ABLoadMgr.AssetBundleObject Node(int index) => _nodes[index];

    /// <summary>Dependency paths from the starting record to the record at <paramref name="index"/> (1 for the start itself); saturates at <see cref="long.MaxValue"/>.</summary>
    public long Paths(int index) => _paths[index];

    /// <summary>
    /// Node indices in the order in which a walk that follows every path, each dependency list in its order,
    /// finishes its last visit of each record. Releasing one path at a time queues a bundle for unloading at
    /// exactly that moment, so this is the order of the unload queue.
    /// </summary>
    public ReadOnlySpan<int> LastVisitOrder => _lastVisitOrder;

    /// <summary>
    /// Whether walking one path at a time takes no more steps than checking and applying these counts (a graph
    /// where few records are reached along more than one path): then the walk is the cheaper way to the same counts.
    /// </summary>
    public bool WalkIsCheaper { get; }

    /// <summary>
    /// Counts the paths from <paramref name="root"/>. <paramref name="reach"/> turns an entry of a dependency
    /// list into the record the walk goes on with (the entry itself, or whatever record its name stands for
    /// now), or null when the walk could not simply go on there. Null when some entry is not reached or the
    /// graph has a cycle.
    /// </summary>
    public static DependencyPathCounts? Of(ABLoadMgr.AssetBundleObject root, Func<ABLoadMgr.AssetBundleObject, ABLoadMgr.AssetBundleObject?> reach)
    {
        // Every record reached, each with its list as it is now and the records its entries lead to.
        var index = new Dictionary<ABLoadMgr.AssetBundleObject, int>(ReferenceEqualityComparer.Instance) { [root] = 0 };
        var nodes = new List<ABLoadMgr.AssetBundleObject> { root };
        var lists = new List<ABLoadMgr.AssetBundleObject[]>();
        var children = new List<int[]>();
        for (int node = 0; node < nodes.Count; node++)
        {
            var list = nodes[node]._depends.ToArray();
            var edges = new int[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var next = reach(list[i]);
                if (next == null) return null;
                if (!index.TryGetValue(next, out int at))
                {
                    at = nodes.Count;
                    index[next] = at;
                    nodes.Add(next);
                }
                edges[i] = at;
            }
            lists.Add(list);
            children.Add(edges);
        }

        int n = nodes.Count;
        var finished = FinishingOrder(children, n);
        if (finished == null) return null;
        var paths = new long[n];
        paths[0] = 1;
        // Finishing order reversed is a topological order: every record comes before its dependencies.
        for (int k = n - 1; k >= 0; k--)
        {
            int node = finished[k];
            long here = paths[node];
            foreach (int child in children[node])
                paths[child] = paths[child] > long.MaxValue - here ? long.MaxValue : paths[child] + here;
        }
        return new DependencyPathCounts(nodes.ToArray(), paths, lists.ToArray(), LastVisits(children, n));
    }

    /// <summary>Depth-first finishing order from node 0, iteratively (a long chain must not exhaust the stack); null on a cycle.</summary>
    static int[]? FinishingOrder(List<int[]> children, int n)
    {
        var state = new byte[n]; // 0 not entered, 1 on the current path, 2 finished
        var finished = new List<int>(n);
        var stack = new Stack<(int node, int next)>();
        stack.Push((0, 0));
        state[0] = 1;
        while (stack.Count > 0)
        {
            var (node, next) = stack.Pop();
            int[] edges = children[node];
            if (next == edges.Length)
            {
                state[node] = 2;
                finished.Add(node);
                continue;
            }
            stack.Push((node, next + 1));
            int child = edges[next];
            if (state[child] == 1) return null;
            if (state[child] == 0)
            {
                state[child] = 1;
                stack.Push((child, 0));
            }
        }
        return finished.ToArray();
    }

    /// <summary>Whether every record's dependency list is still the one counted and <paramref name="reach"/> still leads where it led.</summary>
    public bool IsCurrent(Func<ABLoadMgr.AssetBundleObject, ABLoadMgr.AssetBundleObject?> reach)
    {
        for (int i = 0; i < _nodes.Length; i++)
        {
            var list = _nodes[i]._depends;
            var counted = _lists[i];
            if (list.Count != counted.Length) return false;
            for (int j = 0; j < counted.Length; j++)
                if (!ReferenceEquals(list[j], counted[j])) return false;
            // Entries of the same name lead to the same record, so checking each record once covers every entry.
            if (i > 0 && !ReferenceEquals(reach(_nodes[i]), _nodes[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// A walk of every path, each list in order, finishes the visits of a record in the order it starts them
    /// (two visits of one record never nest in a graph without cycles), and finishing in order is starting in
    /// reverse in the same walk with every list reversed; there the first visit of each record is the one an
    /// ordinary depth-first search makes. So: that search over the reversed lists, and its order reversed.
    /// </summary>
    static int[] LastVisits(List<int[]> children, int n)
    {
        var seen = new bool[n];
        var order = new List<int>(n);
        var stack = new Stack<int>();
        stack.Push(0);
        while (stack.Count > 0)
        {
            int node = stack.Pop();
            if (seen[node]) continue;
            seen[node] = true;
            order.Add(node);
            // Pushed in list order, so the last entry is taken first: the reversed list's order.
            foreach (int child in children[node])
                if (!seen[child]) stack.Push(child);
        }
        order.Reverse();
        return order.ToArray();
    }
}
