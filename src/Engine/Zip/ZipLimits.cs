namespace Engine.Zip;

/// <summary>
/// What one archive may make an extraction write. An archive is only as trustworthy as the server
/// it came from, and a few kilobytes of zip can claim terabytes of content, so both the count of
/// entries and the bytes actually written are bounded; the sizes an archive declares are not believed.
/// </summary>
public sealed record ZipLimits(int MaxEntries, long MaxTotalBytes)
{
    public const int DefaultMaxEntries = 100_000;
    public const long DefaultMaxTotalBytes = 8L << 30;

    public static ZipLimits Default { get; } = new(DefaultMaxEntries, DefaultMaxTotalBytes);
}

/// <summary>The running totals of one extraction, checked against its limits as entries are written.</summary>
public sealed class ZipBudget(ZipLimits limits)
{
    public ZipLimits Limits { get; } = limits;

    /// <summary>Entries looked at so far (written, created or skipped).</summary>
    public int Entries { get; internal set; }

    /// <summary>Bytes written so far.</summary>
    public long Bytes { get; internal set; }
}
