namespace Engine.Content;

/// <summary>What an entry of a bundle holds; the number is stored in the table of contents.</summary>
public enum AssetKind : byte
{
    Texture = 1,
    Sprite = 2,
    Text = 3,
    Template = 4,
    Font = 5,
    Audio = 6,
    Material = 7,
    Skeleton = 8,
    Data = 9,
    Manifest = 10,
}

/// <summary>How a payload is stored.</summary>
public enum PayloadCompression : byte
{
    None = 0,
    Deflate = 1,
    Brotli = 2,
}

/// <summary>
/// Facts about the bundle file (docs/formats.md, "Content bundle file"). All numbers are little-endian.
/// The limits keep a damaged or hostile file from making the reader allocate without bound.
/// </summary>
public static class BundleFormat
{
    /// <summary>"BNDR".</summary>
    public static ReadOnlySpan<byte> Magic => "BNDR"u8;

    /// <summary>The one version this build reads and writes.</summary>
    public const ushort Version = 1;

    public const int HeaderSize = 32;

    /// <summary>Bytes of an entry record besides its name.</summary>
    internal const int EntryFixedSize = 2 + 1 + 1 + 2 + 4 + 8 + 8 + 8 + 4;

    public const int MaxEntries = 65536;
    public const int MaxTableBytes = 16 * 1024 * 1024;
    public const int MaxNameBytes = 1024;

    /// <summary>Largest decoded payload accepted; one asset is never this big in practice.</summary>
    public const long MaxPayloadBytes = 256L * 1024 * 1024;

    /// <summary>Payloads smaller than this are stored as they are: compressing them does not pay.</summary>
    public const int MinCompressBytes = 128;
}
