using Engine.Content;

namespace AppCore.ResourceLoader;

public sealed partial class ABLoadMgr
{
    /// <summary>The bundle callback: the loaded bundle, or null when it could not be loaded.</summary>
    public delegate void AssetBundleLoadCallBack(AssetBundle? ab);

    internal enum BundleState { Ready, Loading, Loaded, Gone }

    /// <summary>One bundle as the manager tracks it, from its first request until the sweep unloads it.</summary>
    public sealed class AssetBundleObject
    {
        internal AssetBundleObject(string name, int refCount)
        {
            _hashName = name;
            _refCount = refCount;
        }

        /// <summary>The bundle name in lower case.</summary>
        public string _hashName;
        public int _refCount;
        /// <summary>Callbacks waiting for the load, in request order.</summary>
        public readonly List<AssetBundleLoadCallBack> _callFunList = new();
        public AssetBundleCreateRequest? _request;
        public AssetBundle? _ab;
        /// <summary>Dependencies that have not reported back yet.</summary>
        public int _dependLoadingCount;
        /// <summary>When the load began (100-ns ticks); 0 once the possible-cycle warning was given.</summary>
        public long beginLoadTime;
        /// <summary>The dependencies' records, in manifest order.</summary>
        public readonly List<AssetBundleObject> _depends = new();

        internal BundleState _state;
        /// <summary>Its callbacks have been called once; a late dependency report must not call them again.</summary>
        internal bool _completed;
        /// <summary>Set while a walk along the dependency lists is inside this record: a walk that comes back here has met a cycle.</summary>
        internal bool _visiting;
        internal AssetBundleLoadCallBack? _dependCallback;
        /// <summary>Its dependency path counts, one slot per kind of walk, counted on first use.</summary>
        internal DependencyPathCounts?[]? _pathCounts;

        public override string ToString() => _hashName + " (" + _state + ", ref " + _refCount + ")";
    }
}
