using Engine.Core;
using Engine.Routines;

namespace Engine.Content;

/// <summary>
/// An asynchronous bundle open. It completes on the main thread, in a later frame than the call; reading
/// <see cref="assetBundle"/> earlier waits for the worker and completes it at once.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    WorkerJob<AssetBundle.Opened>? _job;
    AssetBundle? _bundle;

    internal AssetBundleCreateRequest() { }

    internal void Start(WorkerJob<AssetBundle.Opened> job) => _job = job;

    internal void Finish(AssetBundle? bundle)
    {
        _bundle = bundle;
        Complete(bundle is null ? "the bundle could not be loaded (see the log)" : null);
    }

    /// <summary>The opened bundle, or null when it failed.</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!isDone) _job?.Force();
            return _bundle;
        }
    }
}

/// <summary>
/// An asynchronous asset load: the payload is read and decoded on a worker thread, the asset is made and
/// the request completes on the main thread in a later frame. Reading <see cref="asset"/> earlier waits for
/// the worker and completes it at once.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    IWorker? _job;
    EngineObject[] _assets = [];

    internal interface IWorker { void Force(); }

    internal AssetBundleRequest() { }

    internal void Start(IWorker job) => _job = job;

    internal void Finish(EngineObject[] assets, string? error)
    {
        _assets = assets;
        Complete(error);
    }

    /// <summary>The loaded asset (the first, for a load of all assets), or null when it failed.</summary>
    public EngineObject? asset
    {
        get
        {
            if (!isDone) _job?.Force();
            return _assets.Length > 0 ? _assets[0] : null;
        }
    }

    /// <summary>Every asset a load of all assets gave; the one asset of a single load.</summary>
    public EngineObject[] allAssets
    {
        get
        {
            if (!isDone) _job?.Force();
            return _assets;
        }
    }
}
