/*
 * Decodes the big-endian headers of font files from byte spans, without doing any file access
 * itself. FontDirectory first gets the face offsets, then sizes and reads the table directory at
 * each one, finds the name table in it and takes the names from that. The Try methods report
 * malformed data through a false result and a message, so one bad font need not stop a scan.
 * CharacterMap shares the integer readers.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Rendering.Fonts;

/// <summary>Where one table sits in a font file.</summary>
internal readonly record struct TableRecord(uint Tag, int Offset, int Length);

/// <summary>
/// The low-level parts of the OpenType file format shared by the face parser and the directory scan:
/// the collection header, the table directory and the name table. Every read is bounds-checked.
/// </summary>
internal static class FontReader
{
    public const uint TagTtcf = 0x74746366;    // 'ttcf'
    public const uint TagTrue = 0x74727565;    // 'true'
    public const uint TagOtto = 0x4F54544F;    // 'OTTO'
    public const uint Version1 = 0x00010000;
    const int MaxTables = 512;
    /// <summary>
    /// FontDirectory reads 12 + 4 * 1024 header bytes, just enough for this many offsets; raise
    /// both together.
    /// </summary>
    const int MaxFaces = 1024;

    /// <summary>
    /// Packs the first four characters, high byte first, so "name" becomes 0x6E616D65. A shorter
    /// string throws.
    /// </summary>
    public static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    /// <summary>
    /// These readers throw when too few bytes remain, so callers check lengths before reading.
    /// </summary>
    public static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    public static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
    public static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);

    /// <summary>Offsets of each face's table directory: one entry (0) for a plain font, one per face for a collection.</summary>
    public static bool TryReadFaceOffsets(ReadOnlySpan<byte> header, long fileLength, out uint[] offsets, out string error)
    {
        offsets = [];
        error = "";
        if (header.Length < 12) { error = "file too short for a font"; return false; }
        var tag = U32(header, 0);
        if (tag == TagTtcf)
        {
            var count = U32(header, 8);
            // The limit is tested before the array is allocated, so a corrupt count cannot ask for
            // a huge one.
            if (count == 0 || count > MaxFaces) { error = $"font collection claims {count} faces"; return false; }
            if (header.Length < 12 + 4 * count) { error = "truncated font collection header"; return false; }
            offsets = new uint[count];
            for (var i = 0; i < count; i++)
            {
                offsets[i] = U32(header, 12 + 4 * i);
                // Leaves room for the 12-byte start of a table directory. On failure offsets may
                // be partly filled, so use it only after a true result.
                if (offsets[i] > fileLength - 12) { error = $"face {i} lies outside the file"; return false; }
            }
            return true;
        }
        if (tag is Version1 or TagTrue or TagOtto)
        {
            // A plain font has its table directory at the very start of the file.
            offsets = [0];
            return true;
        }
        error = "not an OpenType or TrueType font (unknown signature)";
        return false;
    }

    /// <summary>Reads the table directory at <paramref name="dirOffset"/>; every table must lie inside <paramref name="fileLength"/>.</summary>
    public static bool TryReadTables(ReadOnlySpan<byte> dir, long fileLength, out TableRecord[] tables, out string error)
    {
        tables = [];
        error = "";
        if (dir.Length < 12) { error = "truncated table directory"; return false; }
        var version = U32(dir, 0);
        if (version is not (Version1 or TagTrue or TagOtto)) { error = "bad face signature"; return false; }
        int count = U16(dir, 4);
        if (count == 0 || count > MaxTables) { error = $"face claims {count} tables"; return false; }
        if (dir.Length < 12 + 16 * count) { error = "truncated table directory"; return false; }
        tables = new TableRecord[count];
        for (var i = 0; i < count; i++)
        {
            // Records are 16 bytes after a 12-byte header, so record 2 starts at 44. The tag is at
            // +0, offset at +8 and length at +12.
            var r = 12 + 16 * i;
            var offset = U32(dir, r + 8);
            var length = U32(dir, r + 12);
            // Widening to long keeps the sum from wrapping: 0xFFFFFFF0 + 0x20 would be 0x10 in 32
            // bits and pass. Offsets count from the start of the file, not of the directory.
            if ((long)offset + length > fileLength)
            {
                error = $"table '{TagName(U32(dir, r))}' runs past the end of the file (truncated?)";
                return false;
            }
            tables[i] = new TableRecord(U32(dir, r), (int)offset, (int)length);
        }
        return true;
    }

    /// <summary>
    /// Bytes needed for the whole directory, so 10 tables take 172. Too short a header gives 0, and
    /// the empty read that follows makes TryReadTables report truncation.
    /// </summary>
    public static int DirectorySize(ReadOnlySpan<byte> dir) => dir.Length < 6 ? 0 : 12 + 16 * U16(dir, 4);

    /// <summary>
    /// Returns the first record with the tag, or null when the face lacks that table.
    /// </summary>
    public static TableRecord? Find(TableRecord[] tables, string tag)
    {
        var t = Tag(tag);
        foreach (var r in tables) if (r.Tag == t) return r;
        return null;
    }

    /// <summary>
    /// Unpacks a tag for error messages, putting '?' for bytes outside printable ASCII so that
    /// corrupt data cannot garble the log.
    /// </summary>
    public static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var b = (byte)(tag >> (24 - 8 * i));
            c[i] = b is >= 32 and < 127 ? (char)b : '?';
        }
        return new string(c);
    }

    /// <summary>The family, style and typographic family names, preferring Windows English records.</summary>
    public static (string Family, string Style, string? TypographicFamily) ReadNames(ReadOnlySpan<byte> name)
    {
        string? family = null, style = null, typo = null;
        int familyRank = -1, styleRank = -1, typoRank = -1;
        if (name.Length < 6) return ("", "", null);
        // String offsets are relative to the storage area, itself relative to the table: storage
        // 78 and offset 10 put the text at byte 88.
        int count = U16(name, 2), storage = U16(name, 4);
        for (var i = 0; i < count; i++)
        {
            var r = 6 + 12 * i;
            // A cut-off record list ends the loop but keeps the names found so far.
            if (r + 12 > name.Length) break;
            int platform = U16(name, r), encoding = U16(name, r + 2), language = U16(name, r + 4), id = U16(name, r + 6);
            int length = U16(name, r + 8), offset = U16(name, r + 10);
            if (id is not (1 or 2 or 16)) continue;
            // Higher is better, and -1 marks records that are not used. Windows English beats
            // other Windows languages, then platform 0, then platform 1 in its first encoding and
            // language.
            var rank = platform switch
            {
                3 when language == 0x409 => 4,
                3 => 3,
                0 => 2,
                1 when encoding == 0 && language == 0 => 1,
                _ => -1,
            };
            if (rank < 0) continue;
            var start = storage + offset;
            if (start + length > name.Length) continue;
            var bytes = name.Slice(start, length);
            // Platform 1 text is read one byte per character; the other accepted platforms store
            // big-endian UTF-16.
            string text = platform == 1 ? Encoding.Latin1.GetString(bytes) : Encoding.BigEndianUnicode.GetString(bytes);
            text = text.Trim('\0', ' ');
            // A blank name is passed over so that it cannot displace a lower-ranked one with text.
            if (text.Length == 0) continue;
            switch (id)
            {
                // Each name keeps its own rank, so the three may come from different platforms. On
                // a tie the earlier record stays.
                case 1 when rank > familyRank: family = text; familyRank = rank; break;
                case 2 when rank > styleRank: style = text; styleRank = rank; break;
                case 16 when rank > typoRank: typo = text; typoRank = rank; break;
            }
        }
        // The typographic family stays null when absent, which lets FontDirectory fall back to the
        // plain family.
        return (family ?? "", style ?? "", typo);
    }
}
