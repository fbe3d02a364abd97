using Engine.Core;
using Engine.Content;

namespace AppCore.ResourceLoader;

public sealed partial class AssetsLoadMgr
{
    /// <summary>
    /// The callback of an asynchronous asset load, and the handle that cancels it (compared by identity).
    /// It gets the content path and the asset; a null asset means the load failed and no reference was counted.
    /// </summary>
    public delegate void AssetsLoadCallback(string path, EngineObject? asset);

    /// <summary>One asset as the manager tracks it, from its first request until it is unloaded.</summary>
    public sealed class AssetObject
    {
        internal AssetObject(string path, string abName, string assetName)
        {
            _assetName = path;
            AbName = abName;
            AssetName = assetName;
        }

        /// <summary>The content path: bundle name, "/", asset name.</summary>
        public string _assetName;
        /// <summary>How many waiting callbacks the current delivery may call.</summary>
        public int _lockCallbackCount;
        /// <summary>Waiting callbacks in request order.</summary>
        public readonly List<AssetsLoadCallback> _callbackList = new();
        public int _instanceID;
        public AssetBundleRequest? _request;
        public EngineObject? _asset;
        /// <summary>References held by clients: delivered callbacks and synchronous loads, less releases.</summary>
        public int _refCount;
        /// <summary>Passes left while queued for unloading.</summary>
        public int _unloadTick;

        internal readonly string AbName;
        internal readonly string AssetName;
        internal ABLoadMgr.AssetBundleLoadCallBack? _bundleCallback;

        public override string ToString() => _assetName + " (ref " + _refCount + ")";
    }
}
