using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using AppCore;
using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// Password-protected file containers for the scripts (the cipher is AES-256-CBC whatever the
/// class name says). A container is the random IV and salt, then the ciphertext of: the source
/// length, the format tag, the source bytes and their SHA-256. Both directions stream the file in
/// blocks of <see cref="BUFFER_SIZE"/> bytes and hash in the same pass; the file is never held whole.
///
/// Results are written beside the destination first and moved into place only when every check
/// passed, so a failed run never leaves a half-written or unverified file where the caller looks,
/// and an existing destination survives a failure. Both calls return whether they succeeded and
/// log why not; nothing is raised into the scripts.
///
/// The key derivation (1000 rounds of SHA-256 over password and salt) is kept exactly as the
/// containers already written expect it. It is a weak stretch by today's measure; a stronger one
/// would need a new container version.
/// </summary>
public sealed class DESFileClass
{
    public const int BUFFER_SIZE = 131072;
    public const string TagSetting = "fileContainerTag";
    public const ulong DefaultTag = 0x31304C4946534544; // "DESFIL01" read as little-endian bytes

    const int IvSize = 16;
    const int SaltSize = 16;
    const int HeaderSize = IvSize + SaltSize;
    const int HashSize = 32;
    const int KeyRounds = 1000;
    const string Damaged = "文件被破坏";
    const string SizeMismatch = "文件大小不匹配";

    static readonly RandomNumberGenerator rand = RandomNumberGenerator.Create();
    static ulong? s_tag;

    /// <summary>The tag that marks the container format; the setting "fileContainerTag" (a decimal
    /// or 0x-prefixed number) overrides the default on both sides.</summary>
    public static ulong FC_TAG
    {
        get => s_tag ??= ReadTag(ClientSettings.Current.Get(TagSetting, ""));
        set => s_tag = value;
    }

    public static bool EncryptFile(string inFile, string outFile, string password)
    {
        if (!CheckPaths("encrypt", inFile, outFile, password)) return false;
        var temp = TempPathBeside(outFile);
        try
        {
            using (var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                var length = input.Length;
                var iv = GenerateRandomBytes(IvSize);
                var salt = GenerateRandomBytes(SaltSize);
                output.Write(iv);
                output.Write(salt);

                using var aes = CreateRijndael(password, salt);
                aes.IV = iv;
                using var crypto = new CryptoStream(output, aes.CreateEncryptor(), CryptoStreamMode.Write);
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var buffer = new byte[BUFFER_SIZE];
                BinaryPrimitives.WriteInt64LittleEndian(buffer, length);
                BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(8), FC_TAG);
                crypto.Write(buffer, 0, 16);

                long copied = 0;
                int read;
                while ((read = input.Read(buffer, 0, BUFFER_SIZE)) > 0)
                {
                    crypto.Write(buffer, 0, read);
                    hash.AppendData(buffer, 0, read);
                    copied += read;
                }
                if (copied != length) throw new IOException("the source changed size while it was read (" + length + " then " + copied + " bytes)");
                crypto.Write(hash.GetHashAndReset());
                crypto.FlushFinalBlock();
            }
            File.Move(temp, outFile, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException or NotSupportedException)
        {
            Log.Error("file container: cannot encrypt " + inFile + " into " + outFile + ": " + e.Message);
            DeleteQuietly(temp);
            return false;
        }
    }

    public static bool DecryptFile(string inFile, string outFile, string password)
    {
        if (!CheckPaths("decrypt", inFile, outFile, password)) return false;
        var temp = TempPathBeside(outFile);
        try
        {
            using (var input = new FileStream(inFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                Decrypt(input, output, password);
            }
            File.Move(temp, outFile, overwrite: true);
            return true;
        }
        catch (CryptoHelpException e)
        {
            Log.Warning("file container: " + inFile + " is refused: " + e.Message + " (a wrong password or a damaged file)");
        }
        catch (CryptographicException)
        {
            // Bad padding: the last block did not decrypt, which a wrong key or damage both cause.
            Log.Warning("file container: " + inFile + " is refused: " + Damaged + " (a wrong password or a damaged file)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("file container: cannot decrypt " + inFile + " into " + outFile + ": " + e.Message);
        }
        DeleteQuietly(temp);
        return false;
    }

    static void Decrypt(FileStream input, FileStream output, string password)
    {
        var buffer = new byte[BUFFER_SIZE];
        if (!ReadExactly(input, buffer, HeaderSize)) throw new CryptoHelpException(Damaged);
        var iv = buffer.AsSpan(0, IvSize).ToArray();
        var salt = buffer.AsSpan(IvSize, SaltSize).ToArray();
        var cipherLength = input.Length - HeaderSize;

        using var aes = CreateRijndael(password, salt);
        aes.IV = iv;
        using var crypto = new CryptoStream(input, aes.CreateDecryptor(), CryptoStreamMode.Read);
        if (!ReadExactly(crypto, buffer, 16)) throw new CryptoHelpException(Damaged);
        var length = BinaryPrimitives.ReadInt64LittleEndian(buffer);
        var tag = BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(8));
        if (tag != FC_TAG) throw new CryptoHelpException(Damaged);
        // The ciphertext's size follows from the stored length; anything else is a damaged or
        // forged header, refused before a single byte is copied.
        if (length < 0 || length > cipherLength || CipherLength(length) != cipherLength) throw new CryptoHelpException(SizeMismatch);

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long count = 0;
        while (count < length)
        {
            var want = (int)Math.Min(BUFFER_SIZE, length - count);
            if (!ReadExactly(crypto, buffer, want)) throw new CryptoHelpException(SizeMismatch);
            output.Write(buffer, 0, want);
            hash.AppendData(buffer, 0, want);
            count += want;
        }
        output.Flush();

        var stored = new byte[HashSize];
        if (!ReadExactly(crypto, stored, HashSize)) throw new CryptoHelpException(Damaged);
        if (!CheckByteArrays(stored, hash.GetHashAndReset())) throw new CryptoHelpException(Damaged);
        // Reading on to the end checks the padding.
        if (crypto.Read(buffer, 0, 1) != 0) throw new CryptoHelpException(Damaged);
        if (count != length) throw new CryptoHelpException(SizeMismatch);
    }

    /// <summary>The cipher with the key derived from the password and salt; the caller sets the IV.</summary>
    internal static Aes CreateRijndael(string password, byte[] salt)
    {
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = DeriveKey(password, salt);
        return aes;
    }

    internal static byte[] DeriveKey(string password, byte[] salt)
    {
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        var first = new byte[passwordBytes.Length + salt.Length];
        passwordBytes.CopyTo(first, 0);
        salt.CopyTo(first, passwordBytes.Length);
        var key = SHA256.HashData(first);
        var next = new byte[HashSize];
        for (var round = 2; round <= KeyRounds; round++)
        {
            SHA256.HashData(key, next);
            (key, next) = (next, key);
        }
        return key;
    }

    internal static byte[] GenerateRandomBytes(int count)
    {
        var bytes = new byte[count];
        rand.GetBytes(bytes);
        return bytes;
    }

    internal static bool CheckByteArrays(byte[] a, byte[] b) =>
        a.Length == b.Length && CryptographicOperations.FixedTimeEquals(a, b);

    /// <summary>Ciphertext bytes for a source of this length: the 48 bytes around it, padded to a
    /// whole block with at least one byte of padding.</summary>
    internal static long CipherLength(long length) => ((48 + length) / 16 + 1) * 16;

    internal static ulong ReadTag(string text)
    {
        if (text.Length == 0) return DefaultTag;
        var ok = text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            ? ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var tag)
            : ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out tag);
        if (ok) return tag;
        Log.Warning("settings: " + TagSetting + " is not a whole number; the default tag is used");
        return DefaultTag;
    }

    static bool CheckPaths(string what, string inFile, string outFile, string password)
    {
        if (string.IsNullOrEmpty(inFile) || string.IsNullOrEmpty(outFile) || password == null)
        {
            Log.Error("file container: " + what + " needs a source, a destination and a password");
            return false;
        }
        string fullIn, fullOut;
        try
        {
            fullIn = Path.GetFullPath(inFile);
            fullOut = Path.GetFullPath(outFile);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error("file container: cannot " + what + " " + inFile + " into " + outFile + ": " + e.Message);
            return false;
        }
        if (string.Equals(fullIn, fullOut, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
        {
            Log.Error("file container: refused to " + what + " " + inFile + " onto itself");
            return false;
        }
        if (!File.Exists(fullIn))
        {
            Log.Error("file container: cannot " + what + " " + inFile + ": no such file");
            return false;
        }
        return true;
    }

    static bool ReadExactly(Stream stream, byte[] buffer, int count)
    {
        var done = 0;
        while (done < count)
        {
            var read = stream.Read(buffer, done, count - done);
            if (read == 0) return false;
            done += read;
        }
        return true;
    }

    static string TempPathBeside(string outFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outFile)) ?? ".", "." + Path.GetFileName(outFile) + "." + Guid.NewGuid().ToString("N") + ".part");

    static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("file container: cannot remove the unfinished " + path + ": " + e.Message);
        }
    }
}
