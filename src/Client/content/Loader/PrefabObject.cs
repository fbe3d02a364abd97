using Engine.Core;

namespace AppCore.ResourceLoader;

public sealed partial class PrefabLoadMgr
{
    /// <summary>A request's callback: the content path and the new instance (null when the template could not be had).</summary>
    public delegate void PrefabLoadCallback(string path, GameObject? instance);

    /// <summary>One template with its pending requests and live instances.</summary>
    public sealed class PrefabObject
    {
        internal PrefabObject(string path) => _assetName = path;

        public string _assetName;
        /// <summary>How many waiting requests the current delivery serves.</summary>
        public int _lockCallbackCount;
        public readonly List<PrefabLoadCallback?> _callbackList = new();
        /// <summary>The parent each waiting request asked for, parallel to <see cref="_callbackList"/>.</summary>
        public readonly List<Transform?> _callParentList = new();
        /// <summary>The template, or null while its load is in flight.</summary>
        public EngineObject? _asset;
        /// <summary>Pending requests plus registered live instances.</summary>
        public int _refCount;
        public readonly HashSet<int> _goInstanceIDSet = new();

        internal AssetsLoadMgr.AssetsLoadCallback? _assetCallback;

        public override string ToString() => _assetName + " (ref " + _refCount + ", " + _goInstanceIDSet.Count + " live)";
    }
}
