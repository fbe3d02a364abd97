/*
 * Assembles small big-endian TrueType files in memory so that font parsing can be tested against
 * known glyph numbers. A caller makes a character map with Format4 or Format12 and passes it to
 * Build, which adds the other tables and hands them to Assemble for the directory and padding. The
 * glyph count is shared by several tables and must stay the same in them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Rendering;

/// <summary>Builds tiny in-memory TrueType files with chosen cmap subtables and names.</summary>
internal static class FontFixture
{
    /// <summary>
    /// Sizes maxp, hhea, hmtx and loca together. Mapped glyph numbers have to stay below it; the
    /// highest used here is 42.
    /// </summary>
    public const int Glyphs = 64;

    /// <summary>
    /// The platform and encoding must suit the subtable: the default 3 and 1 go with Format4, while
    /// Format12 is paired with 3 and 10.
    /// </summary>
    public static byte[] Build(byte[] cmapSubtable, ushort platform = 3, ushort encoding = 1, string family = "Fixture Sans", string style = "Regular",
        short ascender = 800, short descender = -200, short lineGap = 90, ushort unitsPerEm = 1000)
    {
        // Ordinal sorting gives the tag order that a table directory needs. Glyph i gets an
        // advance of 500 + i, the zeroed loca makes the glyphs empty, and the 12 in cmap is its 4
        // byte header plus one 8 byte record.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(unitsPerEm),
            ["hhea"] = Hhea(ascender, descender, lineGap),
            ["maxp"] = Be(0x00005000u).Concat(Be16(Glyphs)).ToArray(),
            ["hmtx"] = Enumerable.Range(0, Glyphs).SelectMany(i => Be16((ushort)(500 + i)).Concat(Be16(0))).ToArray(),
            ["loca"] = new byte[(Glyphs + 1) * 2],
            ["glyf"] = new byte[4],
            ["cmap"] = Be16(0).Concat(Be16(1)).Concat(Be16(platform)).Concat(Be16(encoding)).Concat(Be(12u)).Concat(cmapSubtable).ToArray(),
            ["name"] = Name(family, style),
        };
        return Assemble(tables);
    }

    /// <summary>
    /// Writes the tables in the order the dictionary yields them, so the caller has to supply
    /// sorted tags.
    /// </summary>
    public static byte[] Assemble(IDictionary<string, byte[]> tables)
    {
        var ms = new MemoryStream();
        ms.Write(Be(0x00010000u));
        ms.Write(Be16((ushort)tables.Count));
        // The three binary search fields of the header are left at zero.
        ms.Write(new byte[6]);
        // Bodies start after the 12 byte header and 16 bytes per table, so eight tables put the
        // first body at 140.
        var offset = 12 + 16 * tables.Count;
        var bodies = new List<byte[]>();
        foreach (var (tag, body) in tables)
        {
            ms.Write(Encoding.ASCII.GetBytes(tag));
            // Table checksums are written as zero.
            ms.Write(Be(0u));
            ms.Write(Be((uint)offset));
            // The directory records the true length, while the running offset advances by the
            // padded one.
            ms.Write(Be((uint)body.Length));
            // Pads to a multiple of four: 54 bytes gain 2, and the outer remainder turns a pad of
            // 4 into 0 for lengths that already fit.
            var padded = body.Concat(new byte[(4 - body.Length % 4) % 4]).ToArray();
            bodies.Add(padded);
            offset += padded.Length;
        }
        foreach (var b in bodies) ms.Write(b);
        return ms.ToArray();
    }

    /// <summary>Format 4 with one delta segment (A..Z at glyph 1..) and one range-offset segment (a..c via the glyph array).</summary>
    public static byte[] Format4()
    {
        // Segments must be sorted by end code and finish with one that ends at 0xFFFF.
        ushort[] ends = ['Z', 'c', 0xFFFF];
        ushort[] starts = ['A', 'a', 0xFFFF];
        // The first delta is -64, so 'A' (65) gives 1 and 'Z' (90) gives 26. In the last segment
        // 0xFFFF + 1 wraps to glyph 0.
        short[] deltas = [(short)(1 - 'A'), 0, 1];
        // The second segment's range offset points past the remaining range-offset words into the glyph array.
        ushort[] rangeOffsets = [0, 4, 0];
        ushort[] glyphArray = [40, 0, 42]; // 'b' deliberately unmapped
        var body = new List<byte>();
        var seg = ends.Length;
        body.AddRange(Be16(4)); body.AddRange(Be16(0)); body.AddRange(Be16(0));
        body.AddRange(Be16((ushort)(seg * 2))); body.AddRange(Be16(4)); body.AddRange(Be16(1)); body.AddRange(Be16(0));
        foreach (var e in ends) body.AddRange(Be16(e));
        // The format requires a padding word between the end codes and the start codes.
        body.AddRange(Be16(0));
        foreach (var s in starts) body.AddRange(Be16(s));
        foreach (var d in deltas) body.AddRange(Be16((ushort)d));
        foreach (var r in rangeOffsets) body.AddRange(Be16(r));
        foreach (var g in glyphArray) body.AddRange(Be16(g));
        var bytes = body.ToArray();
        // The length field at byte 2 was written as 0 and is filled in once the size is known, 46
        // bytes here.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), (ushort)bytes.Length);
        return bytes;
    }

    /// <summary>Format 12 mapping U+1F600..U+1F60F to glyphs 10.. and U+4E2D to glyph 30.</summary>
    public static byte[] Format12()
    {
        (uint Start, uint End, uint Glyph)[] groups = [(0x4E2D, 0x4E2D, 30), (0x1F600, 0x1F60F, 10)];
        var body = new List<byte>();
        body.AddRange(Be16(12)); body.AddRange(Be16(0));
        // The length covers the 16 byte header and 12 bytes per group, so two groups give 40.
        body.AddRange(Be((uint)(16 + groups.Length * 12))); body.AddRange(Be(0u)); body.AddRange(Be((uint)groups.Length));
        // Glyphs run on from the group's first, so U+1F60F is 10 + 15 = 25.
        foreach (var g in groups) { body.AddRange(Be(g.Start)); body.AddRange(Be(g.End)); body.AddRange(Be(g.Glyph)); }
        return body.ToArray();
    }

    /// <summary>
    /// Unset fields stay zero, including the loca format at byte 50, where zero means the two-byte
    /// entries that Build writes.
    /// </summary>
    static byte[] Head(ushort unitsPerEm)
    {
        var h = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(18), unitsPerEm);
        return h;
    }

    static byte[] Hhea(short asc, short desc, short gap)
    {
        var h = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(4), asc);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(6), desc);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(8), gap);
        // The number of full metrics equals the glyph count, so hmtx needs an advance for every
        // glyph.
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(34), Glyphs);
        return h;
    }

    /// <summary>
    /// Names are stored as big-endian UTF-16, with record offsets counted from the start of the
    /// string storage. That storage begins at 6 + 2 x 12 = 30.
    /// </summary>
    static byte[] Name(string family, string style)
    {
        var strings = new[] { (Id: (ushort)1, Text: family), (Id: (ushort)2, Text: style) };
        var storage = new List<byte>();
        var records = new List<byte>();
        foreach (var (id, text) in strings)
        {
            var bytes = Encoding.BigEndianUnicode.GetBytes(text);
            records.AddRange(Be16(3)); records.AddRange(Be16(1)); records.AddRange(Be16(0x409)); records.AddRange(Be16(id));
            records.AddRange(Be16((ushort)bytes.Length)); records.AddRange(Be16((ushort)storage.Count));
            storage.AddRange(bytes);
        }
        return Be16(0).Concat(Be16((ushort)strings.Length)).Concat(Be16((ushort)(6 + records.Count))).Concat(records).Concat(storage).ToArray();
    }

    static byte[] Be(uint v) { var b = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(b, v); return b; }
    static byte[] Be16(ushort v) { var b = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(b, v); return b; }
}
