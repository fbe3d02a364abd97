using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Imaging;

namespace Engine.Content;

/// <summary>
/// Writes a bundle file. Entries keep the order they were added in; the same entries always give the same
/// bytes, so an unchanged bundle hashes the same from build to build. Payloads are compressed when that
/// saves at least a twentieth of their size. The payload of each kind is made by the <c>Add...</c>
/// methods of <see cref="BundleEntries"/>; <see cref="AddRaw"/> takes an already encoded one.
/// </summary>
public sealed class BundleWriter
{
    readonly List<Pending> _entries = new();
    readonly Dictionary<string, int> _byName = new(StringComparer.OrdinalIgnoreCase);

    sealed record Pending(string Name, AssetKind Kind, byte[] Payload, int Parent, PayloadCompression? Compression);

    public BundleWriter(string bundleName)
    {
        BundleName = AssetNames.NormalizeBundleName(bundleName);
        if (!AssetNames.IsSafeName(BundleName, out var why)) throw new ArgumentException($"bad bundle name '{bundleName}': {why}");
    }

    public string BundleName { get; }

    /// <summary>How payloads are stored; null chooses per payload (Brotli where it pays).</summary>
    public PayloadCompression? Compression { get; set; }

    public int Count => _entries.Count;

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The entries added so far, in order: name, kind, and whether it is a whole file's asset.</summary>
    public IEnumerable<(string Name, AssetKind Kind, bool IsMain)> Added => _entries.Select(e => (e.Name, e.Kind, e.Parent < 0));

    /// <summary>
    /// Adds an entry with an encoded payload. <paramref name="parent"/> names an entry added before, of which
    /// this one is a part (a sprite of a sheet). Throws on a bad or duplicate name.
    /// </summary>
    public BundleWriter AddRaw(string name, AssetKind kind, byte[] payload, string? parent = null, PayloadCompression? compression = null)
    {
        if (!AssetNames.IsSafeName(name, out var why)) throw new ArgumentException($"bad asset name '{name}': {why}");
        if (_byName.ContainsKey(name)) throw new ArgumentException($"asset name '{name}' is used twice in bundle '{BundleName}'");
        if (payload.LongLength > BundleFormat.MaxPayloadBytes) throw new ArgumentException($"asset '{name}' is larger than {BundleFormat.MaxPayloadBytes} bytes");
        var parentIndex = -1;
        if (parent is not null)
        {
            if (!_byName.TryGetValue(parent, out parentIndex)) throw new ArgumentException($"asset '{name}' names '{parent}' as its parent, which was not added before it");
            if (_entries[parentIndex].Parent >= 0) throw new ArgumentException($"asset '{name}': parent '{parent}' is itself part of another asset");
        }
        _byName[name] = _entries.Count;
        _entries.Add(new Pending(name, kind, payload, parentIndex, compression));
        return this;
    }

    public byte[] ToArray()
    {
        var stored = new List<(byte[] Bytes, PayloadCompression How)>(_entries.Count);
        foreach (var e in _entries) stored.Add(Store(e.Payload, e.Compression ?? Compression));

        var table = new MemoryStream();
        WriteName(table, BundleName);
        long offset = 0;
        Span<byte> fixedPart = stackalloc byte[BundleFormat.EntryFixedSize - 2];
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var (bytes, how) = stored[i];
            WriteName(table, e.Name);
            fixedPart.Clear();
            fixedPart[0] = (byte)e.Kind;
            fixedPart[1] = (byte)how;
            BinaryPrimitives.WriteInt32LittleEndian(fixedPart[4..], e.Parent);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[8..], (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[16..], (ulong)bytes.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[24..], (ulong)e.Payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(fixedPart[32..], Crc32.Compute(bytes));
            table.Write(fixedPart);
            offset += bytes.Length;
        }
        var tableBytes = table.ToArray();

        var file = new byte[BundleFormat.HeaderSize + tableBytes.Length + offset];
        var header = file.AsSpan(0, BundleFormat.HeaderSize);
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)tableBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], Crc32.Compute(tableBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], (ulong)offset);
        tableBytes.CopyTo(file, BundleFormat.HeaderSize);
        var at = BundleFormat.HeaderSize + tableBytes.Length;
        foreach (var (bytes, _) in stored)
        {
            bytes.CopyTo(file, at);
            at += bytes.Length;
        }
        return file;
    }

    static (byte[], PayloadCompression) Store(byte[] payload, PayloadCompression? wanted)
    {
        if (wanted == PayloadCompression.None || (wanted is null && payload.Length < BundleFormat.MinCompressBytes))
            return (payload, PayloadCompression.None);
        var how = wanted ?? PayloadCompression.Brotli;
        var packed = Compress(payload, how);
        if (wanted is null && packed.Length > payload.Length - payload.Length / 20) return (payload, PayloadCompression.None);
        return (packed, how);
    }

    internal static byte[] Compress(byte[] payload, PayloadCompression how)
    {
        var output = new MemoryStream();
        using (Stream encoder = how == PayloadCompression.Brotli
                   ? new BrotliStream(output, CompressionLevel.Optimal, leaveOpen: true)
                   : new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            encoder.Write(payload);
        return output.ToArray();
    }

    static void WriteName(Stream s, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        Span<byte> len = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }
}
