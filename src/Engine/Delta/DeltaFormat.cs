using System.Text;

namespace Engine.Delta;

/// <summary>
/// The constants of the binary delta file (docs/formats.md, "Binary delta"): a header naming the hash
/// of the content the delta builds, then copy and data commands. Shared by the reader and the writer
/// so that the two can never disagree.
/// </summary>
public static class DeltaFormat
{
    /// <summary>The first bytes of every delta file.</summary>
    public static ReadOnlySpan<byte> Header => "OCTODELTA"u8;

    /// <summary>The text that ends the header.</summary>
    public static ReadOnlySpan<byte> EndOfHeader => ">>>"u8;

    /// <summary>The one format version this program reads and writes.</summary>
    public const byte Version = 1;

    /// <summary>The one hash of the new content the reader accepts.</summary>
    public const string HashAlgorithm = "SHA1";

    /// <summary>Length of a SHA-1 hash.</summary>
    public const int HashLength = 20;

    /// <summary>Command byte: append bytes of the base file (start and length follow, signed 64-bit).</summary>
    public const byte CopyCommand = 0x60;

    /// <summary>Command byte: append the literal bytes that follow (a signed 64-bit length first).</summary>
    public const byte DataCommand = 0x80;

    /// <summary>Longest hash name the reader looks at; a real one is a few letters.</summary>
    public const int MaxHashNameLength = 64;

    /// <summary>Longest hash the reader accepts; no hash in use is longer.</summary>
    public const int MaxHashLength = 64;

    public const string CorruptDelta = "The delta file appears to be corrupt.";
    public const string NewerFormat = "The delta file uses a newer file format than this program can handle.";
    public const string CorruptSignature = "The signature file appears to be corrupt.";

    /// <summary>Writes a string as its UTF-8 length in groups of 7 bits (low group first) and the bytes.</summary>
    public static void WriteString(Stream stream, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        uint length = (uint)bytes.Length;
        while (length >= 0x80)
        {
            stream.WriteByte((byte)(length | 0x80));
            length >>= 7;
        }
        stream.WriteByte((byte)length);
        stream.Write(bytes);
    }
}
