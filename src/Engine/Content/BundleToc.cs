namespace Engine.Content;

/// <summary>One entry of a bundle's table of contents, as read from the file.</summary>
public sealed record BundleEntryInfo(
    string Name,
    AssetKind Kind,
    PayloadCompression Compression,
    int Parent,
    long Offset,
    long StoredLength,
    long Length,
    uint Crc)
{
    /// <summary>True for the asset made from a whole source file; false for one made from part of another.</summary>
    public bool IsMain => Parent < 0;
}

/// <summary>A bundle's header and table of contents; payloads stay in the file until asked for.</summary>
public sealed class BundleToc
{
    internal BundleToc(string bundleName, BundleEntryInfo[] entries, long dataOffset, long dataLength)
    {
        BundleName = bundleName;
        Entries = entries;
        DataOffset = dataOffset;
        DataLength = dataLength;
    }

    /// <summary>The bundle's name as written by the builder, lower case ("uitexture/common").</summary>
    public string BundleName { get; }

    public IReadOnlyList<BundleEntryInfo> Entries { get; }

    /// <summary>Where the payload area starts in the file.</summary>
    public long DataOffset { get; }

    public long DataLength { get; }
}
