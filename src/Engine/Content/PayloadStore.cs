using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>
/// Where a bundle's payload bytes are: an open file or an array. Reads are positional and safe from several
/// threads at once; a read after <see cref="Dispose"/> fails with a clear message.
/// </summary>
internal abstract class PayloadStore : IDisposable
{
    public abstract string Describe { get; }

    /// <summary>Reads <paramref name="count"/> bytes at <paramref name="position"/> of the whole file.</summary>
    public abstract byte[] Read(long position, int count);

    public virtual void Dispose() { }
}

internal sealed class FilePayloadStore(SafeFileHandle handle, string path) : PayloadStore
{
    volatile bool _closed;

    public override string Describe => path;

    public override byte[] Read(long position, int count)
    {
        if (_closed) throw new ContentException("the bundle was unloaded");
        var buffer = new byte[count];
        var done = 0;
        try
        {
            while (done < count)
            {
                var n = RandomAccess.Read(handle, buffer.AsSpan(done), position + done);
                if (n <= 0) throw new ContentException($"the file ended early (read {done} of {count} bytes at {position}); was it changed on disk?");
                done += n;
            }
        }
        catch (ObjectDisposedException) { throw new ContentException("the bundle was unloaded"); }
        catch (IOException ex) { throw new ContentException($"cannot read the file: {ex.Message}"); }
        return buffer;
    }

    public override void Dispose()
    {
        _closed = true;
        handle.Dispose();
    }
}

internal sealed class MemoryPayloadStore(byte[] data) : PayloadStore
{
    public override string Describe => $"memory ({data.Length} bytes)";

    public override byte[] Read(long position, int count) => data.AsSpan((int)position, count).ToArray();
}
