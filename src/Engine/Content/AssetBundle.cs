using Engine.Core;
using Engine.Logging;

namespace Engine.Content;

/// <summary>
/// An opened content bundle (docs/formats.md, "Content bundle file"). Opening reads only the table of
/// contents; each asset is read and decoded when it is first asked for and kept until the bundle is
/// unloaded with its objects. Asking again gives the same object. Main thread only, except that
/// asynchronous loads decode on a worker thread and complete on the main thread in a later frame.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    readonly BundleToc _toc;
    readonly List<EngineObject>?[] _loaded;
    readonly HashSet<int> _creating = new();
    // Why an entry failed to decode, once it has: decoding it again would fail the same way, at the same cost.
    readonly string?[] _failed;
    PayloadStore? _store;

    AssetBundle(BundleToc toc, PayloadStore store, string source, string? filePath)
    {
        _toc = toc;
        _store = store;
        _loaded = new List<EngineObject>?[toc.Entries.Count];
        _failed = new string?[toc.Entries.Count];
        Index = new BundleIndex(toc);
        this.source = source;
        this.filePath = filePath;
        base.name = toc.BundleName;
    }

    internal BundleIndex Index { get; }

    /// <summary>The bundle's name as its file records it, lower case ("uitexture/common").</summary>
    public override string name
    {
        get => base.name;
        set { /* a bundle's name is what the file says; registries key on it */ }
    }

    /// <summary>Where it was loaded from: a file path or "memory".</summary>
    public string source { get; }

    /// <summary>The full path of the bundle file, or null for a bundle loaded from memory.</summary>
    public string? filePath { get; }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool isLoaded => _store is not null;

    /// <summary>The table of contents, for tools.</summary>
    public IReadOnlyList<BundleEntryInfo> entries => _toc.Entries;

    /// <summary>Full names of the whole-file assets, lower case. Parts of files (sprites of a sheet) are not listed.</summary>
    public string[] GetAllAssetNames() =>
        _toc.Entries.Where(e => e.IsMain).Select(e => e.Name.ToLowerInvariant()).ToArray();

    /// <summary>Whether an asset answers to the name (full, short, or short without extension).</summary>
    public bool Contains(string name) => isLoaded && Index.Contains(name);

    public EngineObject? LoadAsset(string name) => LoadAsset(name, null);

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset that answers to <paramref name="name"/> with an object of <paramref name="type"/>; null (logged) when none does.</summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        var index = Lookup(name, type);
        return index < 0 ? null : LoadEntry(index, type);
    }

    /// <summary>Every asset of the bundle (of <paramref name="type"/>, when given), parts of files included.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!CheckLoaded("LoadAllAssets")) return [];
        var result = new List<EngineObject>();
        for (var i = 0; i < _toc.Entries.Count; i++)
        {
            if (!Index.Fits(i, type)) continue;
            var asset = LoadEntry(i, type);
            if (asset is not null) result.Add(asset);
        }
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Unloads the bundle: its file is closed and it leaves the loaded bundles, so the same bundle can be loaded
    /// again. With <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed now;
    /// without, they stay alive and usable. Loads still in flight finish with an error.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_store is null) return;
        _store.Dispose();
        _store = null;
        BundleRegistry.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var list in _loaded)
                if (list is not null)
                    foreach (var obj in list) DestroyImmediate(obj);
        }
        Array.Clear(_loaded);
        DestroyImmediate(this);
    }

    protected override void OnObjectDestroyed() => Unload(false);

    /// <summary>Bundles loaded now, in the order they were loaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => BundleRegistry.Loaded.ToArray();

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in BundleRegistry.Loaded.ToArray()) b.Unload(unloadAllObjects);
    }

    public override string ToString() => isLoaded ? $"{name} (AssetBundle, {_toc.Entries.Count} assets)" : "null";

    // ---- shared by the synchronous and asynchronous paths ------------------------------------------------

    internal int Lookup(string name, Type? type)
    {
        if (!CheckLoaded($"LoadAsset('{name}')")) return -1;
        var index = Index.Find(name, type, out var problem);
        if (index < 0) Log.Warning($"Bundle '{this.name}': {problem}");
        return index;
    }

    bool CheckLoaded(string what)
    {
        if (_store is not null) return true;
        Log.Error($"Bundle '{base.name}': {what} after the bundle was unloaded");
        return false;
    }

    /// <summary>
    /// The loaded object of an entry that fits the type, decoding it now when there is none. An entry that failed
    /// to decode before is not decoded again; <paramref name="repeatLog"/> says whether asking again is logged
    /// (assets that merely refer to it log their own line).
    /// </summary>
    internal EngineObject? LoadEntry(int index, Type? type, bool repeatLog = true)
    {
        var existing = FindLoaded(index, type);
        if (existing is not null || _store is null) return existing;
        if (_failed[index] is { } before)
        {
            if (repeatLog) Log.Error($"Bundle '{name}' ({source}): {before} (it failed before and is not decoded again)");
            return null;
        }
        object decoded;
        try { decoded = Decode(index, _store); }
        catch (ContentException ex)
        {
            RememberFailure(index, ex.Message);
            Log.Error($"Bundle '{name}' ({source}): {ex.Message}");
            return null;
        }
        return Materialize(index, decoded, type, null);
    }

    internal void RememberFailure(int index, string reason) => _failed[index] = reason;

    /// <summary>Whether the entry failed to decode already (read on workers too: a stale answer only costs a decode).</summary>
    internal bool HasFailed(int index) => Volatile.Read(ref _failed[index]) is not null;

    /// <summary>Reads and decodes an entry; safe on a worker thread. Every fault comes out as a <see cref="ContentException"/>.</summary>
    internal object Decode(int index, PayloadStore store)
    {
        var entry = _toc.Entries[index];
        try
        {
            var payload = PayloadDecoder.Fetch(store, _toc, entry);
            return AssetCodec.For(entry.Kind).Decode(payload, entry.Name);
        }
        catch (Exception ex) when (ex is not ContentException)
        {
            // Payloads are outside input: whatever a decompressor or decoder trips over is that payload's fault.
            throw new ContentException($"'{entry.Name}' cannot be decoded: {ex.Message}");
        }
    }

    /// <summary>Turns a decoded entry into its object and keeps it (main thread).</summary>
    internal EngineObject? Materialize(int index, object decoded, Type? type, IReadOnlyDictionary<int, object>? predecoded)
    {
        var existing = FindLoaded(index, type);
        if (existing is not null || _store is null) return existing;
        var entry = _toc.Entries[index];
        if (!_creating.Add(index))
        {
            Log.Error($"Bundle '{name}': '{entry.Name}' refers to itself");
            return null;
        }
        EngineObject? obj = null;
        try { obj = AssetCodec.For(entry.Kind).Create(decoded, new AssetLinker(this, predecoded), type); }
        catch (Exception ex) { Log.Exception(ex, $"Bundle '{name}': creating '{entry.Name}'"); }
        finally { _creating.Remove(index); }
        if (obj is null) return null;
        if (type is not null && !type.IsInstanceOfType(obj))
        {
            Log.Error($"Bundle '{name}': '{entry.Name}' gave a {obj.GetType().Name}, not a {type.Name}");
            return null;
        }
        (_loaded[index] ??= new List<EngineObject>(1)).Add(obj);
        return obj;
    }

    EngineObject? FindLoaded(int index, Type? type)
    {
        var list = _loaded[index];
        if (list is null) return null;
        list.RemoveAll(o => !IsAlive(o));
        foreach (var o in list)
            if (type is null || type.IsInstanceOfType(o)) return o;
        return null;
    }

    internal PayloadStore? Store => _store;

    internal BundleEntryInfo Entry(int index) => _toc.Entries[index];
}
