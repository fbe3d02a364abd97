/*
 * Build writes a 32-byte header, a table, the entries' stored bytes and then Trailing. The table
 * holds the bundle name followed by a name and a 36-byte record per entry. Nullable fields left
 * null are computed from the real content, and a set value is written as given, even if it
 * contradicts that content. The defaults give 32 + 48 + 5 = 85 bytes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Content;

/// <summary>
/// Writes bundle files field by field, independently of the engine's writer, so tests can put any value in
/// any field. Defaults give a valid file; tests change one thing at a time.
/// </summary>
public sealed class RawBundle
{
    public sealed class Entry
    {
        public string Name = "b/a.txt";
        public byte[] NameBytes => NameOverride ?? Encoding.UTF8.GetBytes(Name);
        /// <summary>
        /// Replaces the encoded Name, so a test can write bytes that are not valid UTF-8.
        /// </summary>
        public byte[]? NameOverride;
        public byte Kind = 3;
        public byte Compression;
        public ushort Flags;
        public int Parent = -1;
        public byte[] Stored = "hello"u8.ToArray();
        public ulong? Offset, StoredLength, Length;
        public uint? Crc;
    }

    public byte[] Magic = "BNDR"u8.ToArray();
    public ushort Version = 1;
    public ushort Flags;
    public uint Reserved;
    public string BundleName = "b";
    public uint? EntryCount, TableLength, TableCrc;
    public ulong? DataLength;
    public List<Entry> Entries = [new Entry()];
    public byte[] Trailing = [];

    public byte[] Build()
    {
        var table = new MemoryStream();
        var data = new MemoryStream();
        WriteName(table, Encoding.UTF8.GetBytes(BundleName));
        foreach (var e in Entries)
        {
            // Offsets count from the start of the data section, not of the file, so the position
            // is taken before the bytes are appended.
            var offset = (ulong)data.Length;
            data.Write(e.Stored);
            WriteName(table, e.NameBytes);
            var f = new byte[36];
            f[0] = e.Kind;
            f[1] = e.Compression;
            BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), e.Flags);
            BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), e.Parent);
            BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(8), e.Offset ?? offset);
            BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(16), e.StoredLength ?? (ulong)e.Stored.Length);
            // Defaults to the stored size, which fits only content stored uncompressed.
            BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(24), e.Length ?? (ulong)e.Stored.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(32), e.Crc ?? Crc32(e.Stored));
            table.Write(f);
        }
        var t = table.ToArray();
        var header = new byte[32];
        // A longer Magic is cut to four bytes and a shorter one leaves zeros, so later fields
        // never shift.
        Magic.AsSpan(0, Math.Min(4, Magic.Length)).CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), Flags);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), EntryCount ?? (uint)Entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), TableLength ?? (uint)t.Length);
        // Computed over the finished table, so a changed entry field still comes with a matching
        // checksum unless TableCrc is set.
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(16), TableCrc ?? Crc32(t));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(20), Reserved);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(24), DataLength ?? (ulong)data.Length);
        // Trailing is not counted in DataLength.
        return [.. header, .. t, .. data.ToArray(), .. Trailing];
    }

    static void WriteName(Stream s, byte[] name)
    {
        var len = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(len, (ushort)name.Length);
        s.Write(len);
        s.Write(name);
    }

    /// <summary>
    /// The common reflected CRC-32, bit by bit: the ASCII text "123456789" gives 0xCBF43926 and
    /// empty input gives 0.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
