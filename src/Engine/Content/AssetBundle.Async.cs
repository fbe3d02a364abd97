using Engine.Core;
using Engine.Logging;

namespace Engine.Content;

public sealed partial class AssetBundle
{
    /// <summary>What a worker made of one entry: its decoded form and those of the entries it refers to.</summary>
    sealed record DecodedEntry(int Index, object? Decoded, string? Error, Dictionary<int, object>? Referenced);

    sealed class AssetJob(WorkerJob<DecodedEntry[]> job) : AssetBundleRequest.IWorker
    {
        public void Force() => job.Force();
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, null);

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : EngineObject => LoadAssetAsync(name, typeof(T));

    /// <summary>
    /// Loads an asset on a worker thread. The request completes on the main thread in a later frame, with the
    /// asset or, when it fails, with a null asset, an error and a log line.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type)
    {
        var index = Lookup(name, type);
        return StartAsync(index < 0 ? [] : [index], type, index < 0 ? $"no asset '{name}' in bundle '{base.name}'" : null);
    }

    /// <summary>Loads every asset (of <paramref name="type"/>, when given) on a worker thread.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null)
    {
        if (!CheckLoaded("LoadAllAssetsAsync")) return StartAsync([], type, $"bundle '{base.name}' was unloaded");
        var indices = Enumerable.Range(0, _toc.Entries.Count).Where(i => Index.Fits(i, type)).ToArray();
        return StartAsync(indices, type, null);
    }

    AssetBundleRequest StartAsync(int[] indices, Type? type, string? error)
    {
        var store = _store;
        if (error is not null || store is null) return FailedRequest(error ?? $"bundle '{base.name}' was unloaded");
        var request = new AssetBundleRequest();
        var single = indices.Length == 1;
        // Entries loaded already need no worker; they still complete in a later frame, as every request does.
        var toDecode = indices.Where(i => FindLoaded(i, type) is null).ToArray();
        var job = toDecode.Length == 0
            ? WorkerJob<DecodedEntry[]>.Done([], done => Complete(request, indices, done, type, single))
            : WorkerJob<DecodedEntry[]>.Run(() => DecodeOnWorker(toDecode, store), done => Complete(request, indices, done, type, single));
        request.Start(new AssetJob(job));
        return request;
    }

    DecodedEntry[] DecodeOnWorker(int[] indices, PayloadStore store)
    {
        var result = new DecodedEntry[indices.Length];
        // One job decodes each referenced texture once, however many of its entries (the sprites of one sheet)
        // refer to it, and does not try again one that failed.
        var referenced = new Dictionary<int, object>();
        var failedReferences = new HashSet<int>();
        for (var n = 0; n < indices.Length; n++)
        {
            var index = indices[n];
            if (HasFailed(index))
            {
                result[n] = new DecodedEntry(index, null, null, null);
                continue;
            }
            try
            {
                var decoded = Decode(index, store);
                result[n] = new DecodedEntry(index, decoded, null, DecodeReferences(index, decoded, store, referenced, failedReferences));
            }
            catch (ContentException ex) { result[n] = new DecodedEntry(index, null, ex.Message, null); }
            catch (Exception ex) { result[n] = new DecodedEntry(index, null, $"decoding failed: {ex.Message}", null); }
        }
        return result;
    }

    // Textures of sprites and materials in the same bundle are decoded in the same job, so the main thread
    // only links them. A reference that fails here is tried again, and logged, on the main thread.
    Dictionary<int, object>? DecodeReferences(int index, object decoded, PayloadStore store, Dictionary<int, object> referenced, HashSet<int> failed)
    {
        var any = false;
        foreach (var reference in AssetCodec.For(_toc.Entries[index].Kind).References(decoded))
        {
            var target = Index.Find(reference, null, out _);
            if (target < 0 || target == index) continue;
            foreach (var candidate in new[] { target }.Concat(Index.Parts(target)))
            {
                if (_toc.Entries[candidate].Kind != AssetKind.Texture) continue;
                if (referenced.ContainsKey(candidate)) { any = true; continue; }
                if (failed.Contains(candidate) || HasFailed(candidate)) continue;
                try
                {
                    referenced[candidate] = Decode(candidate, store);
                    any = true;
                }
                catch (Exception) { failed.Add(candidate); /* retried, and logged, on the main thread */ }
            }
        }
        return any ? referenced : null;
    }

    /// <summary>A request that fails, completing in a later frame as every request does.</summary>
    internal static AssetBundleRequest FailedRequest(string error)
    {
        var request = new AssetBundleRequest();
        request.Start(new AssetJob(WorkerJob<DecodedEntry[]>.Done([], _ => request.Finish([], error))));
        return request;
    }

    void Complete(AssetBundleRequest request, int[] indices, DecodedEntry[] decoded, Type? type, bool single)
    {
        if (_store is null)
        {
            Log.Error($"Bundle '{base.name}': an asynchronous load finished after the bundle was unloaded");
            request.Finish([], $"bundle '{base.name}' was unloaded");
            return;
        }
        var byIndex = decoded.ToDictionary(d => d.Index);
        var assets = new List<EngineObject>(indices.Length);
        string? firstError = null;
        foreach (var index in indices)
        {
            EngineObject? asset;
            if (byIndex.TryGetValue(index, out var d))
            {
                if (d.Error is not null)
                {
                    RememberFailure(index, d.Error);
                    Log.Error($"Bundle '{base.name}' ({source}): {d.Error}");
                    firstError ??= d.Error;
                    continue;
                }
                // An entry that had failed before the job started was not decoded: ask the main-thread path.
                asset = d.Decoded is null ? LoadEntry(index, type) : Materialize(index, d.Decoded, type, d.Referenced);
            }
            else asset = LoadEntry(index, type);
            if (asset is not null) assets.Add(asset);
            else firstError ??= $"'{_toc.Entries[index].Name}' could not be made (see the log)";
        }
        request.Finish(assets.ToArray(), single || assets.Count == 0 ? firstError : null);
    }
}
