using AppCore.ResourceLoader;
using Engine.Content;
using Engine.Logging;
using Engine.Loop;

namespace Client.Tests.Content;

/// <summary>
/// Adding and giving back bundle references along all dependency paths at once must leave every count, the
/// unload queue and the log exactly as walking one path at a time does.
/// </summary>
public class DependencyPathCountsTests : ContentTest
{
    // Direct dependencies, "bundle:dep,dep bundle:dep"; the kit writes each bundle's complete list into the
    // manifest, as the content build does, so the paths multiply with the depth.
    public static TheoryData<string, string, string> Graphs => new()
    {
        { "chain", "a", "a:b b:c c:d d:e" },
        { "diamond", "a", "a:b,c b:d c:d" },
        { "stacked diamonds", "l0", "l0:l1x,l1y l1x:l2x,l2y l1y:l2x,l2y l2x:l3x,l3y l2y:l3x,l3y l3x:l4 l3y:l4" },
        { "shared leaves", "a", "a:b,c,d b:x,y c:x,y d:y" },
        { "two-way cycle", "x", "x:y y:x" },
        { "cycle below a tail", "a", "a:b b:c c:b,d" },
    };

    static ContentKit Build(ContentKit kit, string graph)
    {
        foreach (string entry in graph.Split(' '))
        {
            string[] parts = entry.Split(':');
            kit.DependsOn(parts[0], parts[1].Split(','));
            foreach (string d in parts[1].Split(',')) kit.Empty(d);
        }
        return kit;
    }

    static string[] Bundles(string graph) =>
        graph.Split(' ').SelectMany(e => e.Split(':', ',')).Distinct().Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(Graphs))]
    public void EveryAcquireAndReleaseGivesTheCountsOfTheWalkOnePathAtATime(string label, string root, string graph)
    {
        Build(Kit, graph);
        Kit.Write(PackagedPath);
        string[] bundles = Bundles(graph);
        string shared = bundles[^1];

        var byWalk = Scenario(oneByOne: true, root, bundles, shared);
        var byCounts = Scenario(oneByOne: false, root, bundles, shared);
        Assert.True(byWalk.SequenceEqual(byCounts), label + ":\n" + string.Join("\n", byWalk.Zip(byCounts, (w, c) => (w == c ? "  " : "≠ ") + w + "  |  " + c)));
    }

    /// <summary>The same requests in either mode; what every bundle holds after each step, the unload queue and the errors.</summary>
    List<string> Scenario(bool oneByOne, string root, string[] bundles, string shared)
    {
        // A fresh world each time: a cycle leaves records loading for good.
        EngineRuntime.Reset(Clock);
        ContentStatics.Reset();
        Assert.True(StartContent(writeKit: false));
        ABLoadMgr.I.Counting = oneByOne ? ABLoadMgr.PathCounting.OneByOne : ABLoadMgr.PathCounting.AllAtOnce;
        int logged = Logged.Entries.Count;
        var notes = new List<string>();
        void Note(string step) => notes.Add(step + ": " + string.Join(" ", bundles.Select(b => b + "=" + BundleRefs(b)))
            + " | queued " + string.Join(",", ABLoadMgr.I.UnloadQueueOrder));

        // Synchronous: made from nothing, then walked while loaded, then the asynchronous acquire of the loaded records.
        ABLoadMgr.I.LoadSync(root);
        Note("sync new");
        ABLoadMgr.I.LoadSync(root);
        Note("sync loaded");
        // A dependency unloaded behind the manager's back is read again by the first path that reaches it;
        // the records that list the old one keep it (the asynchronous acquire then follows the old record).
        BundleRecord(shared)!._ab!.Unload(true);
        ABLoadMgr.I.LoadSync(root);
        Note("sync after an unload elsewhere");
        ABLoadMgr.I.LoadAsync(root, null);
        Note("async loaded");
        ABLoadMgr.I.UnloadAssetBundleAsync(root);
        Note("released once");
        // A leaf given back behind the root's back: its count runs out before the root's paths are all released.
        ABLoadMgr.I.UnloadAssetBundleAsync(shared);
        ABLoadMgr.I.UnloadAssetBundleAsync(shared);
        Note("leaf released");
        for (int i = 0; i < 3; i++) ABLoadMgr.I.UnloadAssetBundleAsync(root);
        Note("released");
        SweepAll(bundles);

        // Asynchronous: made from nothing and loaded by the passes, then acquired again while loaded.
        bool answered = false;
        ABLoadMgr.I.LoadAsync(root, _ => answered = true);
        Note("async new");
        // Until every file load has finished (in a cycle the bundles then wait for each other for good).
        FramesUntil(() => answered || bundles.All(b => BundleRecord(b) is not { _request.isDone: false }), 200);
        ABLoadMgr.I.LoadAsync(root, null);
        ABLoadMgr.I.LoadSync(root);
        Note("acquired while loaded");
        for (int i = 0; i < 3; i++) ABLoadMgr.I.UnloadAssetBundleAsync(root);
        Note("released");
        Frame();
        Note("swept");

        notes.AddRange(Logged.Entries.Skip(logged).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Level + " " + e.Message));
        return notes;
    }

    /// <summary>Unloads everything the synchronous part left; the asynchronous part starts from no records.</summary>
    void SweepAll(string[] bundles)
    {
        ABLoadMgr.I.ForceClear();
        Frame();
        Assert.All(bundles, b => Assert.Null(BundleRecord(b)));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => bundles.Contains(b.name));
    }
}
