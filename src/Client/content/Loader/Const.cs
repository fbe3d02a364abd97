namespace AppCore.ResourceLoader;

/// <summary>The loaders' fixed values; the unload delay alone can be changed at run time.</summary>
public static class Const
{
    /// <summary>Bundles every screen uses: they start with <see cref="Common_AB_REF"/> references, so they stay loaded.</summary>
    public static readonly string[] Common_AB_ARRAY =
    {
        "uitexture/common", "uitexture/common/item", "uitexture/common/btn", "uitexture/common/job", "uitexture/common/head",
    };

    /// <summary>Starting count of a pinned bundle: high enough that releases never bring it to 0.</summary>
    public const int Common_AB_REF = 9999;

    /// <summary>Bundle file loads in flight at once; the rest wait their turn.</summary>
    public const int AB_MAX_LOADING_COUNT = 5;

    /// <summary>Finished asynchronous asset loads after which unreferenced assets are swept (more than this many).</summary>
    public const int LOADING_INTERVAL_MAX_COUNT = 20;

    /// <summary>Asset passes a released asset waits before it unloads (plus its queue position); 60 per second.</summary>
    public static int UNLOAD_DELAY_TICK_BASE = DefaultUnloadDelayTicks;

    internal const int DefaultUnloadDelayTicks = 1800;

    public const string PrefabMapName = "PrefabMap";
    public const string AssetMapName = "AssetMap";
    public const string UselessAssetMapName = "UselessAssetMapName";

    /// <summary>Short names containing one of these are looked up in the rarely-used map.</summary>
    public static readonly string[] UselessKeyWork = { "emoji" };

    /// <summary>The persistent root that instances hang under while they have no usable parent.</summary>
    public const string AssetsListObjName = "AssetsList";
}
