namespace AppCore.ResourceLoader;

// Adding and giving back references along every dependency path at once. The walks one path at a time stay
// the authority: these shortcuts run only where they give exactly the counts (and the unload queue) those
// walks would, that is where the walks would do nothing but count. Everywhere else (a cycle, a dependency not
// loaded yet, a count that would run out, a walk already inside a record) the walk one path at a time runs.
public sealed partial class ABLoadMgr
{
    internal enum PathWalk
    {
        /// <summary>The asynchronous acquire: follows the dependency records themselves.</summary>
        Records,
        /// <summary>The synchronous acquire: follows dependency names to loaded records.</summary>
        Loaded,
        /// <summary>The release: follows dependency names to records in any table.</summary>
        Release,
    }

    internal enum PathCounting
    {
        /// <summary>All paths at once where that takes fewer steps than walking them, one at a time elsewhere.</summary>
        Cheaper,
        /// <summary>Always one path at a time: the reference walk the benchmark and the tests compare with.</summary>
        OneByOne,
        /// <summary>All paths at once wherever the counts allow it, however small the graph (tests).</summary>
        AllAtOnce,
    }

    internal PathCounting Counting { get; set; }

    Func<AssetBundleObject, AssetBundleObject?>? _reachRecord, _reachLoaded, _reachAny;

    Func<AssetBundleObject, AssetBundleObject?> Reach(PathWalk walk) => walk switch
    {
        PathWalk.Records => _reachRecord ??= r => r,
        PathWalk.Loaded => _reachLoaded ??= r => _loadedABList.TryGetValue(r._hashName, out var loaded) ? loaded : null,
        _ => _reachAny ??= r => _loadedABList.TryGetValue(r._hashName, out var found) || _loadingABList.TryGetValue(r._hashName, out found)
            || _readyABList.TryGetValue(r._hashName, out found) ? found : null,
    };

    /// <summary>The record's path counts for the walk, counted again when its graph has changed; null when there are none.</summary>
    DependencyPathCounts? PathCountsOf(AssetBundleObject record, PathWalk walk)
    {
        // Without dependencies the walk is a single step already.
        if (Counting == PathCounting.OneByOne || record._depends.Count == 0) return null;
        bool anySize = Counting == PathCounting.AllAtOnce;
        var reach = Reach(walk);
        record._pathCounts ??= new DependencyPathCounts?[3];
        ref var counts = ref record._pathCounts[(int)walk];
        // Where the walk is the cheaper way it is taken without checking the graph again: it is right either way.
        if (counts is { WalkIsCheaper: true } && !anySize) return null;
        if (counts == null || !counts.IsCurrent(reach)) counts = DependencyPathCounts.Of(record, reach);
        return counts != null && (anySize || !counts.WalkIsCheaper) ? counts : null;
    }

    /// <summary>Adds one reference along every path from the record; false, changing nothing, where the walk one path at a time must do it.</summary>
    bool AddAlongAllPaths(AssetBundleObject record, PathWalk walk)
    {
        var counts = PathCountsOf(record, walk);
        if (counts == null) return false;
        for (int i = 0; i < counts.Length; i++)
        {
            var node = counts.Node(i);
            // A walk already inside a record reports a cycle there; a bundle unloaded elsewhere is read again.
            if (node._visiting || counts.Paths(i) > int.MaxValue - (long)node._refCount) return false;
            if (walk == PathWalk.Loaded && node._ab is { isLoaded: false }) return false;
        }
        for (int i = 0; i < counts.Length; i++) counts.Node(i)._refCount += (int)counts.Paths(i);
        return true;
    }

    /// <summary>Gives back one reference along every path from the record; false, changing nothing, where the walk one path at a time must do it.</summary>
    bool ReleaseAlongAllPaths(AssetBundleObject record)
    {
        var counts = PathCountsOf(record, PathWalk.Release);
        if (counts == null) return false;
        for (int i = 0; i < counts.Length; i++)
        {
            var node = counts.Node(i);
            // A count that would run out stops that path's release with a warning: only the plain walk knows where.
            if (node._visiting || counts.Paths(i) > node._refCount) return false;
        }
        for (int i = 0; i < counts.Length; i++) counts.Node(i)._refCount -= (int)counts.Paths(i);
        foreach (int i in counts.LastVisitOrder)
        {
            var node = counts.Node(i);
            if (node._refCount == 0) _unloadABList.TryAdd(node._hashName, node);
        }
        return true;
    }

    /// <summary>The bundles queued for the sweep, in queue order (tests).</summary>
    internal IEnumerable<string> UnloadQueueOrder => _unloadABList.Keys;
}
