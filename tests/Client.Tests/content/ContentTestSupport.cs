using AppCore;
using AppCore.ResourceLoader;
using Client.Tests.App;
using Engine.Core;
using Engine.Logging;

namespace Client.Tests.Content;

/// <summary>The loaders' process-wide state, put back as a fresh process has it.</summary>
public static class ContentStatics
{
    public static void Reset()
    {
        ABLoadMgr.Reset();
        AssetsLoadMgr.Reset();
        PrefabLoadMgr.Reset();
        ResMap.ResetForTests();
        Const.UNLOAD_DELAY_TICK_BASE = Const.DefaultUnloadDelayTicks;
        ResUtil.IsOpenDebugLog = false;
        ResUtil.Now = () => DateTime.UtcNow.Ticks;
        Engine.Content.ContentLimits.Reset();
    }
}

/// <summary>
/// A test over real bundles: the kit is written into the packaged content folder, a "GameManager" object
/// gets the content facade, and the frame loop drives its passes (one per frame).
/// </summary>
public abstract class ContentTest : AppWorldTest
{
    protected readonly ContentKit Kit = new();
    protected ResourceManager Res = null!;

    protected ContentTest() => ContentStatics.Reset();

    public override void Dispose()
    {
        base.Dispose();
        ContentStatics.Reset();
    }

    /// <summary>Writes the kit, adds the facade and initialises it; returns whether the completion ran.</summary>
    protected bool StartContent(bool writeKit = true)
    {
        if (writeKit) Kit.Write(PackagedPath);
        if (GameObject.Find(Facade.GameManagerObjectName) == null) _ = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        Res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        bool ready = false;
        Res.Initialize("StreamingAssets", () => ready = true);
        return ready;
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until the condition holds (file loads finish on worker threads); fails after a while.</summary>
    protected int FramesUntil(Func<bool> condition, int max = 500)
    {
        for (int i = 1; i <= max; i++)
        {
            Frame();
            if (condition()) return i;
            if (i > 3) Thread.Sleep(2);
        }
        Assert.Fail("the condition did not hold within " + max + " frames");
        return max;
    }

    protected static ABLoadMgr.AssetBundleObject? BundleRecord(string name) => ABLoadMgr.I.Find(name);

    protected static int BundleRefs(string name) => ABLoadMgr.I.Find(name)?._refCount ?? -1;

    protected static AssetsLoadMgr.AssetObject? AssetRecord(string path) => AssetsLoadMgr.I.Find(path);

    protected static int AssetRefs(string path) => AssetsLoadMgr.I.Find(path)?._refCount ?? -1;

    protected int Count(LogLevel level, string fragment) => Logged.Entries.Count(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
}
