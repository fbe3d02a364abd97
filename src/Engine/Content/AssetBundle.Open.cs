/*
 * Opens bundles from a file or a byte array, at once or through a worker job. Each way in has two
 * stages: OpenFile or OpenMemory parses the header and table of contents into an Opened without
 * touching the registry, then Register turns that into an AssetBundle and adds it to
 * BundleRegistry. The asynchronous forms run the first stage on a worker and the second in the
 * job's completion callback. Expected failures travel as Opened.Error and end in Fail, as one log
 * line and a null bundle.
 */
using Engine.Logging;

namespace Engine.Content;

public sealed partial class AssetBundle
{
    /// <summary>What opening a bundle gives: its table of contents and payloads, or the reason it failed.</summary>
    internal readonly record struct Opened(BundleToc? Toc, PayloadStore? Store, string? Error);

    /// <summary>Opens a bundle file now; null (logged) when it cannot be read or the same bundle is loaded already.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (!TryFullPath(path, out var full, out var error)) return Fail(path, error);
        if (AlreadyLoadedFrom(full, out error)) return Fail(path, error);
        // The path as given becomes the bundle's source, shown in messages; the full path becomes
        // its filePath.
        return Register(OpenFile(full), path, full);
    }

    /// <summary>
    /// Opens a bundle file on a worker thread; the request completes on the main thread in a later frame.
    /// Reading the request's <see cref="AssetBundleCreateRequest.assetBundle"/> before then finishes it at once.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var request = new AssetBundleCreateRequest();
        // A path refused here still goes through a job, already done, so the caller gets a request
        // that completes like any other. Two opens of one file started before either finishes both
        // pass this check; the name check in Register then refuses the second.
        if (!TryFullPath(path, out var full, out var error) || AlreadyLoadedFrom(full, out error))
            request.Start(WorkerJob<Opened>.Done(new Opened(null, null, error), o => request.Finish(Register(o, path, null))));
        else
            request.Start(WorkerJob<Opened>.Run(() => OpenFile(full), o => request.Finish(Register(o, path, full))));
        return request;
    }

    /// <summary>Opens a bundle held in memory; the array is kept, not copied, and must not change afterwards.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => Register(OpenMemory(bytes), "memory", null);

    /// <summary>
    /// The worker reads the array while the caller runs on, so it must stay unchanged from this
    /// call onwards.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] bytes)
    {
        var request = new AssetBundleCreateRequest();
        request.Start(WorkerJob<Opened>.Run(() => OpenMemory(bytes), o => request.Finish(Register(o, "memory", null))));
        return request;
    }

    /// <summary>
    /// Takes over the opened store: it ends up owned by the new bundle or disposed here. A failed
    /// Opened carries no store, so returning early leaks nothing.
    /// </summary>
    static AssetBundle? Register(Opened opened, string source, string? fullPath)
    {
        if (opened.Error is not null) return Fail(source, opened.Error);
        var toc = opened.Toc!;
        var other = BundleRegistry.ByName(toc.BundleName);
        if (other is not null)
        {
            opened.Store!.Dispose();
            return Fail(source, $"another bundle named '{toc.BundleName}' is already loaded (from {other.source}); unload it first");
        }
        var bundle = new AssetBundle(toc, opened.Store!, source, fullPath);
        BundleRegistry.Add(bundle);
        return bundle;
    }

    static AssetBundle? Fail(string source, string? reason)
    {
        Log.Error($"Bundle '{source}' can't be loaded: {reason}");
        return null;
    }

    /// <summary>
    /// On false, error holds the reason and full is empty.
    /// </summary>
    static bool TryFullPath(string? path, out string full, out string? error)
    {
        full = "";
        error = null;
        if (string.IsNullOrWhiteSpace(path)) { error = "no path was given"; return false; }
        try { full = Path.GetFullPath(path); return true; }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"the path is not valid: {ex.Message}";
            return false;
        }
    }

    /// <summary>
    /// The error is set exactly when the result is true, so callers can pass it straight on.
    /// </summary>
    static bool AlreadyLoadedFrom(string fullPath, out string? error)
    {
        var other = BundleRegistry.ByFile(fullPath);
        error = other is null ? null : $"bundle '{other.name}' is already loaded from this file; unload it first";
        return other is not null;
    }

    internal static Opened OpenFile(string fullPath)
    {
        Microsoft.Win32.SafeHandles.SafeFileHandle? handle = null;
        try
        {
            // The share mode lets others read, rename or delete the file while the bundle is open,
            // but does not share it for writing, since payloads are read from it later.
            handle = File.OpenHandle(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
            var length = RandomAccess.GetLength(handle);
            var header = new byte[BundleFormat.HeaderSize];
            var got = RandomAccess.Read(handle, header, 0);
            // Only the bytes actually read are passed, so a file shorter than a header shows up as
            // a short span, not as one padded with zeros.
            var tableLength = BundleTocReader.ReadHeader(header.AsSpan(0, got), length, out var count, out var crc, out var dataLength);
            var table = new byte[tableLength];
            if (RandomAccess.Read(handle, table, BundleFormat.HeaderSize) != tableLength) throw new ContentException("the table of contents is cut short");
            var toc = BundleTocReader.ReadTable(table, count, crc, dataLength);
            // From here the store owns the handle, which is why only the failure path closes it.
            return new Opened(toc, new FilePayloadStore(handle, fullPath), null);
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            handle?.Dispose();
            // Both not-found exceptions derive from IOException, so they need arms ahead of the
            // general one.
            return new Opened(null, null, ex switch
            {
                FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
                UnauthorizedAccessException => "the file may not be read",
                _ => ex.Message,
            });
        }
    }

    internal static Opened OpenMemory(byte[]? bytes)
    {
        if (bytes is null) return new Opened(null, null, "no bytes were given");
        try
        {
            var tableLength = BundleTocReader.ReadHeader(bytes, bytes.LongLength, out var count, out var crc, out var dataLength);
            var toc = BundleTocReader.ReadTable(bytes.AsSpan(BundleFormat.HeaderSize, tableLength), count, crc, dataLength);
            return new Opened(toc, new MemoryPayloadStore(bytes), null);
        }
        catch (ContentException ex) { return new Opened(null, null, ex.Message); }
    }
}
