/*
 * Checks password-protected file containers by round trips, deliberate damage and an independent
 * writer and reader built from plain AES and SHA-256. A container is a 16-byte IV, a 16-byte salt,
 * then AES-CBC ciphertext over a length, a tag, the source bytes and their SHA-256 hash.
 * MakeByHand and HandKey rebuild that layout and key without the tested class, so a change to the
 * format breaks these tests even if the class still agrees with itself. Each test works in its own
 * temporary folder, and failures are expected as a false result with a log entry, not as an
 * exception.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using ScriptApi;

namespace Client.Tests.Content;

/// <summary>
/// Password-protected containers: sizes around the streaming block, wrong passwords and damage
/// leave the destination untouched, and a container made by hand from the format's description
/// decrypts (so the layout and key derivation are what other writers produce).
/// </summary>
[Collection(ClientStatics.Name)]
public sealed class FileContainerTests
{
    const string Password = "correct horse";

    /// <summary>
    /// 1 and 15 sit either side of the 16-byte AES block limits, 131071 to 131073 straddle 128 KiB,
    /// and 300001 spans more than two such runs with an odd remainder.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(131071)]
    [InlineData(131072)]
    [InlineData(131073)]
    [InlineData(300001)]
    public void Round_trips_and_has_the_documented_size(int size)
    {
        using var dir = new TempFolder();
        var source = WriteRandom(dir, "source.bin", size);
        var container = Path.Combine(dir.Path, "box.enc");
        var back = Path.Combine(dir.Path, "back.bin");

        Assert.True(DESFileClass.EncryptFile(source, container, Password));
        // 32 bytes of IV and salt come first. The encrypted part holds a 16-byte header, the
        // source and a 32-byte hash, and PKCS7 adds 1 to 16 bytes, hence the + 1 even for exact
        // multiples. For size 15: 63 / 16 = 3, plus 1 is 4 blocks, so 64 + 32 = 96 bytes.
        Assert.Equal(32 + ((48 + size) / 16 + 1) * 16, new FileInfo(container).Length);
        Assert.True(DESFileClass.DecryptFile(container, back, Password));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(back));
        // A leftover .part file would mean that the temporary output was not moved or removed.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.part"));
    }

    [Fact]
    public void An_empty_file_is_96_bytes_and_each_container_is_fresh()
    {
        using var dir = new TempFolder();
        var source = WriteRandom(dir, "empty.bin", 0);
        var a = Path.Combine(dir.Path, "a.enc");
        var b = Path.Combine(dir.Path, "b.enc");
        Assert.True(DESFileClass.EncryptFile(source, a, Password));
        Assert.True(DESFileClass.EncryptFile(source, b, Password));
        Assert.Equal(96, new FileInfo(a).Length);
        // The first 32 bytes are the IV and the salt. Encrypting the same file twice with the same
        // password must give a different pair.
        Assert.NotEqual(File.ReadAllBytes(a).AsSpan(0, 32).ToArray(), File.ReadAllBytes(b).AsSpan(0, 32).ToArray());
        var back = Path.Combine(dir.Path, "back.bin");
        Assert.True(DESFileClass.DecryptFile(b, back, Password));
        Assert.Equal(0, new FileInfo(back).Length);
    }

    /// <summary>
    /// Each row pairs a label with a change to the container bytes. The first row changes nothing,
    /// because the test reads its label and passes another password instead. Changing the IV alters
    /// only the first decrypted block: flipping 0x80 in byte 0 turns the stored length 200000 into
    /// 200128 and leaves the tag as it was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "wrong password", bytes => bytes },
        { "a flipped byte in the middle", bytes => Flip(bytes, bytes.Length / 2, 0x40) },
        { "a flipped byte in the last block", bytes => Flip(bytes, bytes.Length - 3, 0x01) },
        { "cut short by one block", bytes => bytes[..^16] },
        { "the IV changed", bytes => Flip(bytes, 0, 0x80) },
    };

    /// <summary>
    /// Changes the given array in place and returns it, so callers must pass a copy they own. XOR
    /// with a non-zero mask guarantees that the byte differs.
    /// </summary>
    static byte[] Flip(byte[] bytes, int at, byte mask)
    {
        bytes[at] ^= mask;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_refused_container_leaves_the_destination_as_it_was(string what, Func<byte[], byte[]> damage)
    {
        using var dir = new TempFolder();
        // 200000 + 48 is a multiple of 16, so the padding fills a whole block of its own. Cutting
        // 16 bytes therefore removes just the padding and leaves a ciphertext of valid block
        // length, which must still be refused.
        var source = WriteRandom(dir, "source.bin", 200_000);
        var container = Path.Combine(dir.Path, "box.enc");
        Assert.True(DESFileClass.EncryptFile(source, container, Password));
        File.WriteAllBytes(container, damage(File.ReadAllBytes(container)));
        var existing = dir.Write("existing.bin", "kept");

        using var log = new LogCapture();
        var ok = DESFileClass.DecryptFile(container, existing, what == "wrong password" ? "wrong" : Password);

        Assert.False(ok, what);
        // The old content must survive even where damage can only be noticed after much of the
        // data has been decrypted, so output may not go straight to the destination.
        Assert.Equal("kept", File.ReadAllText(existing));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.part"));
        Assert.True(log.Contains("file container"), what);
        // Without a destination beforehand there is none afterwards.
        var fresh = Path.Combine(dir.Path, "fresh.bin");
        Assert.False(DESFileClass.DecryptFile(container, fresh, what == "wrong password" ? "wrong" : Password));
        Assert.False(File.Exists(fresh));
    }

    [Fact]
    public void A_forged_length_is_refused_before_anything_is_written()
    {
        using var dir = new TempFolder();
        var source = WriteRandom(dir, "source.bin", 1000);
        var salt = RandomNumberGenerator.GetBytes(16);
        var iv = RandomNumberGenerator.GetBytes(16);
        // A header that claims a far longer source than the ciphertext holds.
        var forged = MakeByHand(File.ReadAllBytes(source), Password, iv, salt, DESFileClass.FC_TAG, storedLength: 1L << 40);
        var container = Path.Combine(dir.Path, "forged.enc");
        File.WriteAllBytes(container, forged);
        var back = Path.Combine(dir.Path, "back.bin");

        Assert.False(DESFileClass.DecryptFile(container, back, Password));
        Assert.False(File.Exists(back));
    }

    [Fact]
    public void A_container_made_by_hand_from_the_format_decrypts_and_ours_reads_by_hand()
    {
        using var dir = new TempFolder();
        // The repeated text is 16 bytes in UTF-8, so the source is 320000 bytes, more than two
        // runs of 128 KiB. The non-ASCII password also pins the key derivation to UTF-8.
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("密码 password ", 20000)));
        var salt = RandomNumberGenerator.GetBytes(16);
        var iv = RandomNumberGenerator.GetBytes(16);
        var container = Path.Combine(dir.Path, "hand.enc");
        File.WriteAllBytes(container, MakeByHand(plain, "密码", iv, salt, DESFileClass.FC_TAG, plain.Length));
        var back = Path.Combine(dir.Path, "back.txt");

        Assert.True(DESFileClass.DecryptFile(container, back, "密码"));
        Assert.Equal(plain, File.ReadAllBytes(back));

        // And the other way: what the class writes opens with the plain recipe.
        var source = Path.Combine(dir.Path, "plain.txt");
        File.WriteAllBytes(source, plain);
        var ours = Path.Combine(dir.Path, "ours.enc");
        Assert.True(DESFileClass.EncryptFile(source, ours, "密码"));
        var bytes = File.ReadAllBytes(ours);
        using var aes = Aes.Create();
        // The salt is bytes 16 to 31 and the IV bytes 0 to 15. Swapping them would give a wrong
        // key as well as a wrong first block.
        aes.Key = HandKey("密码", bytes[16..32]);
        var inner = aes.DecryptCbc(bytes.AsSpan(32), bytes.AsSpan(0, 16), PaddingMode.PKCS7);
        // The decrypted part starts with the length as 8 little-endian bytes, then the tag as 8
        // more. The source starts at 16 and its hash follows directly.
        Assert.Equal(plain.Length, BinaryPrimitives.ReadInt64LittleEndian(inner));
        Assert.Equal(DESFileClass.FC_TAG, BinaryPrimitives.ReadUInt64LittleEndian(inner.AsSpan(8)));
        Assert.Equal(plain, inner.AsSpan(16, plain.Length).ToArray());
        // The slice runs to the end, so this also proves that nothing but the 32 hash bytes
        // follows the source.
        Assert.Equal(SHA256.HashData(plain), inner.AsSpan(16 + plain.Length).ToArray());
    }

    [Fact]
    public void The_same_path_for_both_sides_is_refused_and_the_source_survives()
    {
        using var dir = new TempFolder();
        var source = WriteRandom(dir, "source.bin", 5000);
        var before = File.ReadAllBytes(source);
        // Path.Combine keeps the "." segment, so the two strings differ while naming one file. A
        // plain string comparison would let the source be overwritten while it is read.
        var sameByAnotherSpelling = Path.Combine(dir.Path, ".", "source.bin");

        Assert.False(DESFileClass.EncryptFile(source, sameByAnotherSpelling, Password));
        Assert.False(DESFileClass.DecryptFile(source, source, Password));
        Assert.Equal(before, File.ReadAllBytes(source));
    }

    [Fact]
    public void Missing_files_and_arguments_are_logged_not_raised()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        Assert.False(DESFileClass.EncryptFile(Path.Combine(dir.Path, "none"), Path.Combine(dir.Path, "out"), Password));
        Assert.False(DESFileClass.DecryptFile("", Path.Combine(dir.Path, "out"), Password));
        // The source exists here and only the destination folder is missing, so this covers the
        // failure on the writing side.
        Assert.False(DESFileClass.EncryptFile(WriteRandom(dir, "s", 10), Path.Combine(dir.Path, "no", "such", "dir", "out"), Password));
        Assert.False(File.Exists(Path.Combine(dir.Path, "out")));
        Assert.True(log.Contains("no such file"));
    }

    /// <summary>
    /// An empty text and an unreadable one both give the default tag. The hex row is the largest
    /// 64-bit value, which a signed parse would reject or change.
    /// </summary>
    [Theory]
    [InlineData("", DESFileClass.DefaultTag)]
    [InlineData("42", 42UL)]
    [InlineData("0xFFFFFFFFFFFFFFFF", ulong.MaxValue)]
    [InlineData("not a number", DESFileClass.DefaultTag)]
    public void The_tag_setting_reads_decimal_and_hex(string text, ulong expected) =>
        Assert.Equal(expected, DESFileClass.ReadTag(text));

    [Fact]
    public void The_scripts_encrypt_and_decrypt_through_the_bindings()
    {
        using var dir = new TempFolder();
        var source = dir.Write("note.txt", "from the scripts");
        using var lua = Client.Tests.Bound.BoundMemberProbe.NewState();
        // The chunk returns a function, so the paths go in as arguments and need no escaping
        // inside Lua source.
        var run = (LuaHost.References.LuaFunction)lua.DoString(
            "return function(src, box, back)\n" +
            "  local c = ScriptApi.DESFileClass.New()\n" +
            "  local a = ScriptApi.DESFileClass.EncryptFile(src, box, 'pw')\n" +
            "  local b = ScriptApi.DESFileClass.DecryptFile(box, back, 'pw')\n" +
            "  local d = ScriptApi.DESFileClass.DecryptFile(box, back .. '2', 'nope')\n" +
            "  return tostring(c ~= nil) .. tostring(a) .. tostring(b) .. tostring(d)\n" +
            "end", "=containers")[0]!;
        // The wrong-password call writes to a second path, back .. '2', so it cannot disturb the
        // good result that is read afterwards.
        var result = run.Invoke(source, Path.Combine(dir.Path, "note.enc"), Path.Combine(dir.Path, "back.txt"))[0];
        run.Dispose();
        Assert.Equal("truetruetruefalse", result);
        Assert.Equal("from the scripts", File.ReadAllText(Path.Combine(dir.Path, "back.txt")));
    }

    /// <summary>
    /// The stored length is a parameter of its own, not taken from the plain bytes, so that a test
    /// can write a header that lies.
    /// </summary>
    static byte[] MakeByHand(byte[] plain, string password, byte[] iv, byte[] salt, ulong tag, long storedLength)
    {
        var inner = new byte[16 + plain.Length + 32];
        BinaryPrimitives.WriteInt64LittleEndian(inner, storedLength);
        BinaryPrimitives.WriteUInt64LittleEndian(inner.AsSpan(8), tag);
        plain.CopyTo(inner, 16);
        SHA256.HashData(plain).CopyTo(inner, 16 + plain.Length);
        using var aes = Aes.Create();
        aes.Key = HandKey(password, salt);
        var cipher = aes.EncryptCbc(inner, iv, PaddingMode.PKCS7);
        // IV and salt go in front unencrypted, since a reader needs both before it can derive the
        // key and decrypt.
        return iv.Concat(salt).Concat(cipher).ToArray();
    }

    // The derivation as the format states it: T1 = SHA-256(password ‖ salt), Tk = SHA-256(Tk−1), key = T1000.
    static byte[] HandKey(string password, byte[] salt)
    {
        var t = SHA256.HashData(Encoding.UTF8.GetBytes(password).Concat(salt).ToArray());
        // The first hash is made above, so starting at 2 gives 999 more and 1000 in total. The
        // 32-byte result selects AES-256.
        for (var k = 2; k <= 1000; k++) t = SHA256.HashData(t);
        return t;
    }

    static string WriteRandom(TempFolder dir, string name, int size)
    {
        var path = Path.Combine(dir.Path, name);
        File.WriteAllBytes(path, RandomNumberGenerator.GetBytes(size));
        return path;
    }
}
