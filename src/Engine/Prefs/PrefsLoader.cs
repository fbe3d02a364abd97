/*
 * Gives PreferenceStore its starting values when the store first needs them. Load clears old
 * temporaries, reads the bytes and lets PrefsFormat.Read judge them; a missing file simply means
 * an empty start with both flags false. Damage goes to Damaged, which sets the file aside and
 * reports through the flags. The store answers salvaged by counting a change, so the next save
 * writes a fresh file, and saveBlocked by refusing to write.
 */
using Engine.Logging;

namespace Engine.Prefs;

/// <summary>Reads the preference file at start, and keeps a damaged one aside rather than letting a save overwrite it.</summary>
internal static class PrefsLoader
{
    public const string CorruptSuffix = ".corrupt";

    /// <param name="saveBlocked">The file exists but could neither be read nor moved aside; saving would destroy it.</param>
    /// <param name="salvaged">The file was damaged and has been moved or copied aside.</param>
    public static Dictionary<string, PrefValue> Load(string path, out bool saveBlocked, out bool salvaged)
    {
        saveBlocked = false;
        salvaged = false;
        var empty = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        AtomicFile.RemoveStaleTemporaries(path, TimeSpan.FromMinutes(1));

        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return empty;
            var length = new FileInfo(path).Length;
            // Checked before the read so that an oversized file is not pulled into memory; exactly
            // 268435456 bytes still passes.
            if (length > PrefsFormat.MaxFileBytes)
            {
                Damaged(path, $"it is {length} bytes, more than a preference file can be", move: true, ref saveBlocked, ref salvaged);
                return empty;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Damaged(path, "it cannot be read: " + ex.Message, move: true, ref saveBlocked, ref salvaged);
            return empty;
        }

        PrefsFormat.ReadResult result;
        try { result = PrefsFormat.Read(bytes); }
        catch (InvalidDataException ex)
        {
            Damaged(path, ex.Message, move: true, ref saveBlocked, ref salvaged);
            return empty;
        }

        // The good entries stay in use, so the file is copied, not moved, and remains in place
        // until a save replaces it.
        if (result.SkippedEntries > 0)
            Damaged(path, $"{result.SkippedEntries} of its entries are malformed and were skipped", move: false, ref saveBlocked, ref salvaged);
        return result.Values;
    }

    static void Damaged(string path, string why, bool move, ref bool saveBlocked, ref bool salvaged)
    {
        var aside = FreeAsidePath(path);
        try
        {
            // Neither call overwrites: if the chosen name was taken in the meantime, it throws
            // IOException and lands in the catch below.
            if (move) File.Move(path, aside);
            else File.Copy(path, aside);
            salvaged = true;
            Log.Error(move
                ? $"Prefs: '{path}' is damaged ({why}); kept it as '{aside}' and starting with no preferences"
                : $"Prefs: '{path}' is damaged ({why}); kept a copy as '{aside}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a failed move blocks saving; after a failed copy the good entries are in memory
            // and saves go on.
            if (move) saveBlocked = true;
            Log.Error($"Prefs: '{path}' is damaged ({why}) and cannot be kept aside ({ex.Message}); "
                + (move ? "preferences will not be saved this session so that it is not overwritten" : "its good entries are used"));
        }
    }

    /// <summary>"prefs.json.corrupt", or the first free "prefs.json.corrupt.N": earlier damaged files are kept too.</summary>
    static string FreeAsidePath(string path)
    {
        var first = path + CorruptSuffix;
        if (!File.Exists(first)) return first;
        // Numbering starts at 2 because the bare suffix counts as the first: .corrupt, .corrupt.2,
        // up to .corrupt.9999, then a UTC time stamp.
        for (int n = 2; n < 10_000; n++)
        {
            var candidate = $"{first}.{n}";
            if (!File.Exists(candidate)) return candidate;
        }
        return $"{first}.{DateTime.UtcNow:yyyyMMddHHmmssfff}";
    }
}
