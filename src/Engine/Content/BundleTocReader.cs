/*
 * Opening a bundle takes two calls. ReadHeader checks the fixed 32 bytes and returns the table's
 * length, together with the entry count, table checksum and payload length; the caller passes
 * these, with the bytes that follow the header, to ReadTable. ReadTable walks the table with a
 * single cursor, which ReadName and ReadTable move forward and Need guards, and returns a
 * BundleToc. Any violated rule ends the read with a ContentException. Payload bytes are not
 * touched here: their checksums are only recorded.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Imaging;

namespace Engine.Content;

/// <summary>
/// Reads and checks a bundle's header and table of contents. Everything a file says is checked against the
/// file's real length and the format's limits before anything is allocated for it, so a damaged file gives
/// one clear reason and never a large allocation.
/// </summary>
internal static class BundleTocReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of decoding to replacement characters,
    /// which could turn two different stored names into the same string.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>The table length a header announces, after checking magic, version and flags.</summary>
    public static int ReadHeader(ReadOnlySpan<byte> header, long fileLength, out uint entryCount, out uint tableCrc, out long dataLength)
    {
        if (fileLength < BundleFormat.HeaderSize || header.Length < BundleFormat.HeaderSize)
            throw new ContentException($"the file is truncated: {fileLength} bytes, shorter than the {BundleFormat.HeaderSize}-byte header");
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
            throw new ContentException("not a content bundle (wrong magic)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
            throw new ContentException($"unsupported bundle version {version}; this build reads version {BundleFormat.Version}");
        // BundleWriter leaves the flags and the reserved field at zero, so any other value marks a
        // file this reader cannot interpret.
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        if (flags != 0) throw new ContentException($"unknown header flags 0x{flags:x4}");
        if (BinaryPrimitives.ReadUInt32LittleEndian(header[20..]) != 0) throw new ContentException("the header's reserved field is not zero");
        entryCount = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        var dataLen = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);

        if (entryCount > BundleFormat.MaxEntries)
            throw new ContentException($"absurd entry count {entryCount} (at most {BundleFormat.MaxEntries})");
        if (tableLength > BundleFormat.MaxTableBytes)
            throw new ContentException($"table of contents of {tableLength} bytes is past the limit of {BundleFormat.MaxTableBytes}");
        // The smallest entry is 38 fixed bytes plus a one-byte name, and the table opens with a
        // two-byte name length. Ten entries therefore need at least 10 * 39 + 2 = 392 bytes. This
        // stops a tiny table from making ReadTable allocate a huge entry array.
        if ((ulong)entryCount * (BundleFormat.EntryFixedSize + 1) + 2 > tableLength)
            throw new ContentException($"entry count {entryCount} does not fit a table of {tableLength} bytes");
        // The sum can wrap when dataLen is near the top of the ulong range, so it is trusted only
        // once dataLen is known to fit a long. The match must be exact: both missing and surplus
        // bytes are refused.
        var expected = (ulong)BundleFormat.HeaderSize + tableLength + dataLen;
        if (dataLen > (ulong)long.MaxValue || expected != (ulong)fileLength)
        {
            throw new ContentException(expected > (ulong)fileLength || dataLen > (ulong)long.MaxValue
                ? $"the file is truncated: the header announces {expected} bytes, the file has {fileLength}"
                : $"the file has {(ulong)fileLength - expected} bytes past its payloads");
        }
        dataLength = (long)dataLen;
        return (int)tableLength;
    }

    /// <summary>Parses the table that follows the header.</summary>
    public static BundleToc ReadTable(ReadOnlySpan<byte> table, uint entryCount, uint tableCrc, long dataLength)
    {
        // The checksum comes before parsing, so accidental damage is reported as such and not as
        // some odd field value.
        if (Crc32.Compute(table) != tableCrc) throw new ContentException("the table of contents is damaged (checksum mismatch)");
        var pos = 0;
        var bundleName = ReadName(table, ref pos, "bundle name");
        if (!AssetNames.IsSafeName(bundleName, out var why)) throw new ContentException($"bad bundle name '{bundleName}': {why}");

        var entries = new BundleEntryInfo[entryCount];
        // Case is ignored because BundleIndex looks names up that way; "Icon.png" and "icon.png"
        // would otherwise overwrite each other there.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < entries.Length; i++)
        {
            var name = ReadName(table, ref pos, $"entry {i} name");
            if (!AssetNames.IsSafeName(name, out why)) throw new ContentException($"entry {i} has a bad name '{Printable(name)}': {why}");
            if (!seen.Add(name)) throw new ContentException($"entry name '{name}' appears twice");
            // One check covers all the fixed-offset reads below. The 2 subtracted is the name
            // length, which ReadName has already consumed, leaving 36 bytes.
            Need(table, pos, BundleFormat.EntryFixedSize - 2, $"entry '{name}'");
            var kind = (AssetKind)table[pos];
            var compression = (PayloadCompression)table[pos + 1];
            var reserved = BinaryPrimitives.ReadUInt16LittleEndian(table[(pos + 2)..]);
            var parent = BinaryPrimitives.ReadInt32LittleEndian(table[(pos + 4)..]);
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(table[(pos + 8)..]);
            var stored = BinaryPrimitives.ReadUInt64LittleEndian(table[(pos + 16)..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(table[(pos + 24)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 32)..]);
            pos += BundleFormat.EntryFixedSize - 2;

            // A cast from byte to enum accepts any number, so an undefined kind such as 0 or 11
            // has to be caught here.
            if (!Enum.IsDefined(kind)) throw new ContentException($"entry '{name}' has unknown kind {(byte)kind}");
            if (!Enum.IsDefined(compression)) throw new ContentException($"entry '{name}' has unknown compression {(byte)compression}");
            if (reserved != 0) throw new ContentException($"entry '{name}' has unknown flags 0x{reserved:x4}");
            // -1 means no parent. A parent may come later in the table, so its own parent can't be
            // checked until every entry is read.
            if (parent < -1 || parent >= entries.Length || parent == i)
                throw new ContentException($"entry '{name}' names entry {parent} as its parent, which does not exist");
            if (length > (ulong)BundleFormat.MaxPayloadBytes)
                throw new ContentException($"entry '{name}' decodes to {length} bytes, past the limit of {BundleFormat.MaxPayloadBytes}");
            // Subtracting after the first test avoids the overflow that offset + stored could hit.
            // With a payload area of 100 bytes, offset 90 allows 10 stored bytes but not 11.
            if (offset > (ulong)dataLength || stored > (ulong)dataLength - offset)
                throw new ContentException($"entry '{name}' lies past the end of the file (offset {offset}, {stored} bytes, payload area {dataLength} bytes)");
            if (compression == PayloadCompression.None && stored != length)
                throw new ContentException($"entry '{name}' is stored uncompressed but its lengths differ ({stored} and {length})");
            entries[i] = new BundleEntryInfo(name, kind, compression, parent, (long)offset, (long)stored, (long)length, crc);
        }
        if (pos != table.Length) throw new ContentException($"the table of contents has {table.Length - pos} bytes past its last entry");
        // Nesting is one level deep, as BundleIndex looks only at an entry's direct parts. This
        // also rules out cycles, since two entries naming each other both have parents.
        foreach (var e in entries)
            if (e.Parent >= 0 && entries[e.Parent].Parent >= 0)
                throw new ContentException($"entry '{e.Name}' has a parent that itself has a parent");
        // Entry offsets count from the start of the payload area, which directly follows the
        // table: a 500-byte table puts offset 0 at file byte 532.
        return new BundleToc(bundleName, entries, BundleFormat.HeaderSize + table.Length, dataLength);
    }

    /// <summary>
    /// Leaves pos just past the name. A zero length gives an empty string, which the callers reject
    /// through IsSafeName.
    /// </summary>
    static string ReadName(ReadOnlySpan<byte> table, ref int pos, string what)
    {
        Need(table, pos, 2, what);
        var len = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
        pos += 2;
        if (len > BundleFormat.MaxNameBytes) throw new ContentException($"{what} is {len} bytes, longer than {BundleFormat.MaxNameBytes}");
        Need(table, pos, len, what);
        string name;
        try { name = StrictUtf8.GetString(table.Slice(pos, len)); }
        catch (DecoderFallbackException) { throw new ContentException($"{what} is not valid UTF-8"); }
        pos += len;
        return name;
    }

    /// <summary>
    /// Compares against the bytes left, not pos + count, so a large count cannot overflow.
    /// </summary>
    static void Need(ReadOnlySpan<byte> table, int pos, int count, string what)
    {
        if (count > table.Length - pos) throw new ContentException($"the table of contents ends inside {what}");
    }

    /// <summary>
    /// Swaps each control character for '?' so that a rejected name can't break up the error
    /// message.
    /// </summary>
    static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
