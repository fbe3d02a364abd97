namespace Engine.Platform;

/// <summary>
/// A store version code made from a dotted version: major * 10000 + minor * 100 + patch, so
/// codes grow with versions ("1.2.7" is 10207). Each part reads its leading digits ("7-beta"
/// is 7); minor and patch are capped at 99 so they cannot spill into the part before them.
/// </summary>
public static class VersionCode
{
    public static int FromVersion(string? version)
    {
        if (string.IsNullOrWhiteSpace(version)) return 0;
        var parts = version.Trim().TrimStart('v', 'V').Split('.');
        long major = LeadingNumber(parts, 0);
        long minor = Math.Min(99, LeadingNumber(parts, 1));
        long patch = Math.Min(99, LeadingNumber(parts, 2));
        return (int)Math.Min(int.MaxValue, major * 10000 + minor * 100 + patch);
    }

    static long LeadingNumber(string[] parts, int index)
    {
        if (index >= parts.Length) return 0;
        long value = 0;
        foreach (var c in parts[index])
        {
            if (c is < '0' or > '9') break;
            value = Math.Min(int.MaxValue, value * 10 + (c - '0'));
        }
        return value;
    }
}
