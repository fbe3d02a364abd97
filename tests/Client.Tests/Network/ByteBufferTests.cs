/*
 * Pins down the byte layout of ByteBuffer and its behaviour at the limits. Layout tests compare
 * hex text with what single reads and writes give; the others cover round trips, size limits,
 * reads past the end, wrapped arrays and closing. A buffer made without data grows as it is
 * written, while one made from an array works on that array at a fixed size. Errors go to the log,
 * which LogCapture records, and the calls return zero values instead of throwing.
 */
using AppCore;
using Engine.Logging;

namespace Client.Tests.Network;

[Collection(ClientStatics.Name)]
public sealed class ByteBufferTests : IDisposable
{
    readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Spaces are dropped so that hex may be grouped for reading.
    /// </summary>
    static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    static string HexOf(ByteBuffer buffer) => Convert.ToHexString(buffer.ToBytes());

    /// <summary>
    /// Floating-point values are stored with the highest byte first, unlike the integers in the
    /// next test; the two orders must not be unified, or existing data would be misread.
    /// </summary>
    [Theory]
    [InlineData("3F800000", 1.0f)]
    [InlineData("BF800000", -1.0f)]
    [InlineData("40490FDB", 3.14159274f)]
    [InlineData("00000000", 0f)]
    public void ReadFloat_is_big_endian(string hex, float expected)
        => Assert.Equal(expected, new ByteBuffer(Hex(hex)).ReadFloat());

    /// <summary>
    /// The lowest byte comes first, so 78 56 34 12 reads as 0x12345678.
    /// </summary>
    [Theory]
    [InlineData("01000000", 1)]
    [InlineData("FFFFFFFF", -1)]
    [InlineData("00000080", int.MinValue)]
    [InlineData("78563412", 0x12345678)]
    public void ReadInt_is_little_endian(string hex, int expected)
        => Assert.Equal(expected, new ByteBuffer(Hex(hex)).ReadInt());

    /// <summary>
    /// A string carries a two-byte count of its UTF-8 bytes, not its characters: "€" is one
    /// character but gives 0300 and three bytes. Byte arrays carry a four-byte count. A null string
    /// or array is written as an empty one, so a reader cannot tell the two apart.
    /// </summary>
    public static TheoryData<Action<ByteBuffer>, string> Writes => new()
    {
        { b => b.WriteByte(0xAB), "AB" },
        { b => b.WriteShort(0x1234), "3412" },
        { b => b.WriteShort(65535), "FFFF" },
        { b => b.WriteInt(1), "01000000" },
        { b => b.WriteInt(-2), "FEFFFFFF" },
        { b => b.WriteLong(0x0102030405060708), "0807060504030201" },
        { b => b.WriteFloat(1.0f), "3F800000" },
        { b => b.WriteDouble(1.0), "3FF0000000000000" },
        { b => b.WriteString("abc"), "0300616263" },
        { b => b.WriteString("€"), "0300E282AC" },
        { b => b.WriteString(""), "0000" },
        { b => b.WriteString(null), "0000" },
        { b => b.WriteBytes(new byte[] { 9, 8 }), "020000000908" },
        { b => b.WriteBytes(null), "00000000" },
        { b => b.WriteBuffer(new byte[] { 0, 1, 2 }), "03000000000102" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_have_the_wire_layout(Action<ByteBuffer> write, string expected)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.Equal(expected, HexOf(buffer));
    }

    [Fact]
    public void Every_kind_reads_back_what_was_written()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(200);
        buffer.WriteShort(65000);
        buffer.WriteInt(int.MinValue);
        buffer.WriteLong(long.MaxValue);
        buffer.WriteFloat(-0.5f);
        buffer.WriteDouble(Math.PI);
        buffer.WriteString("héllo, 世界");
        buffer.WriteBytes(new byte[] { 1, 2, 3 });

        // Values carry no type marks, so they must be read in exactly the order they were written.
        var read = new ByteBuffer(buffer.ToBytes());
        Assert.Equal(200, read.ReadByte());
        Assert.Equal(65000, read.ReadShort());
        Assert.Equal(int.MinValue, read.ReadInt());
        Assert.Equal(long.MaxValue, read.ReadLong());
        Assert.Equal(-0.5f, read.ReadFloat());
        Assert.Equal(Math.PI, read.ReadDouble());
        Assert.Equal("héllo, 世界", read.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, read.ReadBytes());
        // Nothing left over proves that each read consumed just as many bytes as its write
        // produced.
        Assert.Equal(0, read.Remaining);
        Assert.False(_log.Contains("ByteBuffer", LogLevel.Error));
    }

    [Fact]
    public void A_string_of_65535_bytes_fits_and_one_more_byte_is_refused()
    {
        var fits = new ByteBuffer();
        Assert.True(fits.WriteString(new string('a', 65535)));
        Assert.Equal(2 + 65535, fits.Length);
        Assert.Equal(new string('a', 65535), new ByteBuffer(fits.ToBytes()).ReadString());

        var refused = new ByteBuffer();
        // The int written first shows that a refused string leaves earlier content alone and adds
        // nothing, not even its count.
        refused.WriteInt(7);
        Assert.False(refused.WriteString(new string('a', 65536)));
        // Only 21,846 characters, far below 65,535, so this fails only if the limit is measured in
        // encoded bytes.
        Assert.False(refused.WriteString(new string('€', 21846)));   // 65,538 bytes of UTF-8
        Assert.Equal("07000000", HexOf(refused));
        Assert.True(_log.Contains("more than the 65535 a string can carry", LogLevel.Error));
    }

    [Theory]
    [InlineData("", "ReadByte")]
    [InlineData("01", "ReadShort")]
    [InlineData("010203", "ReadInt")]
    [InlineData("01020304050607", "ReadLong")]
    [InlineData("0500616263", "ReadString")]        // count 5, three bytes follow
    [InlineData("FFFFFFFF", "ReadBytes")]            // negative count
    [InlineData("0A00000001", "ReadBytes")]          // count 10, one byte follows
    public void A_read_past_the_end_is_logged_gives_zero_and_moves_nothing(string hex, string member)
    {
        var buffer = new ByteBuffer(Hex(hex));
        object? value = member switch
        {
            "ReadByte" => buffer.ReadByte(),
            "ReadShort" => buffer.ReadShort(),
            "ReadInt" => buffer.ReadInt(),
            "ReadLong" => buffer.ReadLong(),
            "ReadString" => buffer.ReadString(),
            "ReadBytes" => buffer.ReadBytes(),
            _ => throw new ArgumentException(member),
        };
        // The list holds the empty result of each kind; the boxed zeros differ by type, so an int
        // 0 does not match a ushort 0.
        Assert.Contains(value, new object[] { (byte)0, (ushort)0, 0, 0L, "", Array.Empty<byte>() });
        // For ReadString and ReadBytes the count itself can be read, so a failure after it must
        // also take the position back to the start.
        Assert.Equal(0, buffer.Position);
        Assert.True(_log.Contains("ByteBuffer." + member, LogLevel.Error));
    }

    [Fact]
    public void A_fixed_buffer_is_overwritten_from_the_start_and_cannot_grow()
    {
        var data = new byte[] { 1, 2, 3, 4, 5, 6 };
        var buffer = new ByteBuffer(data);
        buffer.WriteInt(-1);
        // The buffer writes into the caller's array rather than a copy, so the change shows in
        // data itself; bytes 5 and 6 lie beyond the four written.
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 5, 6 }, data);
        buffer.WriteInt(7);                          // four bytes at 4 do not fit in six
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 5, 6 }, data);
        Assert.Equal(4, buffer.Position);
        // Length is that of the array, 6, not the number of bytes written, and a refused write
        // does not change it.
        Assert.Equal(6, buffer.Length);
        Assert.True(_log.Contains("do not fit the fixed buffer", LogLevel.Error));
    }

    [Fact]
    public void A_null_array_gives_an_empty_buffer_that_grows()
    {
        var buffer = new ByteBuffer(null);
        Assert.Equal(0, buffer.Length);
        for (int i = 0; i < 1000; i++) buffer.WriteInt(i);
        // 1000 ints of four bytes each, so the buffer must have grown and kept its earlier content
        // while doing so.
        Assert.Equal(4000, buffer.Length);
        var read = new ByteBuffer(buffer.ToBytes());
        for (int i = 0; i < 1000; i++) Assert.Equal(i, read.ReadInt());
    }

    [Fact]
    public void ReadBuffer_gives_the_whole_content_whatever_has_been_read()
    {
        // Seven bytes, of which the two reads consume six. ReadBuffer still returns all seven and
        // leaves the position at 6, so it can be called between other reads.
        var buffer = new ByteBuffer(Hex("0000000A0100FF"));
        buffer.ReadInt();
        buffer.ReadShort();
        Assert.Equal(Hex("0000000A0100FF"), buffer.ReadBuffer());
        Assert.Equal(6, buffer.Position);
    }

    [Fact]
    public void ToBytes_is_a_copy()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(1);
        var bytes = buffer.ToBytes();
        // Changing the returned array must not reach the buffer, which still holds 01 in its first
        // byte.
        bytes[0] = 99;
        Assert.Equal("01000000", HexOf(buffer));
    }

    [Fact]
    public void A_closed_buffer_refuses_reads_and_writes()
    {
        var buffer = new ByteBuffer(Hex("01000000"));
        buffer.Close();
        // The data held the int 1, so a 0 here shows the read was refused and not served from the
        // old content.
        Assert.Equal(0, buffer.ReadInt());
        buffer.WriteInt(5);
        Assert.Empty(buffer.ToBytes());
        Assert.True(buffer.IsClosed);
        Assert.True(_log.Contains("the buffer is closed", LogLevel.Error));
    }
}
