using System.Text;
using Engine.Logging;

namespace Engine.Prefs;

/// <summary>
/// Int, float and string preferences kept in one file. The file is read on first use and written
/// atomically, so a crash mid-write leaves the previous save intact. A damaged file is never deleted:
/// it is kept aside as "&lt;name&gt;.corrupt" and the store starts from what could be saved of it.
/// Safe to use from several threads; saves are serialised and each writes a consistent snapshot.
/// </summary>
public sealed class PreferenceStore
{
    public static readonly TimeSpan DefaultAutoSaveInterval = TimeSpan.FromSeconds(3);

    readonly object _gate = new();
    readonly object _saveGate = new();
    readonly Func<long> _clockMilliseconds;
    Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    bool _loaded;
    bool _saveBlocked;
    long _changes, _savedChanges;
    long _lastSaveAt;

    public PreferenceStore(string filePath, Func<long>? clockMilliseconds = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _clockMilliseconds = clockMilliseconds ?? (() => Environment.TickCount64);
        _lastSaveAt = _clockMilliseconds();
    }

    public string FilePath { get; }

    /// <summary>How long <see cref="Tick"/> waits after a save before it writes pending changes again.</summary>
    public TimeSpan AutoSaveInterval { get; set; } = DefaultAutoSaveInterval;

    /// <summary>True while there are changes the file does not have yet.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _changes != _savedChanges; } }

    public int Count { get { lock (_gate) { EnsureLoaded(); return _values.Count; } } }

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        if (value == null)
        {
            Log.Warning($"Prefs: SetString(\"{key}\") was given null; storing an empty string");
            value = "";
        }
        Set(key, PrefValue.Of(ValidText(value, key)));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var v) ? v.String! : defaultValue;

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Remove(key)) _changes++;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.Count == 0) return;
            _values.Clear();
            _changes++;
        }
    }

    /// <summary>Writes the file if anything changed since the last save. False (and a logged error) when the write failed.</summary>
    public bool Save()
    {
        // One save at a time, and the snapshot is taken inside that turn, so a later save always writes newer data.
        lock (_saveGate)
        {
            KeyValuePair<string, PrefValue>[] snapshot;
            long changes;
            lock (_gate)
            {
                EnsureLoaded();
                if (_changes == _savedChanges) return true;
                if (_saveBlocked)
                {
                    Log.Error($"Prefs: not saving over '{FilePath}', which could not be read or kept aside");
                    return false;
                }
                snapshot = _values.ToArray();
                changes = _changes;
            }

            Array.Sort(snapshot, (a, b) => string.CompareOrdinal(a.Key, b.Key));
            try
            {
                AtomicFile.Write(FilePath, stream => PrefsFormat.Write(stream, snapshot));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error($"Prefs: cannot save '{FilePath}': {ex.Message}");
                lock (_gate) _lastSaveAt = _clockMilliseconds();
                return false;
            }

            lock (_gate)
            {
                _savedChanges = changes;
                _lastSaveAt = _clockMilliseconds();
            }
            return true;
        }
    }

    /// <summary>Called once a frame: saves pending changes when the last save is at least <see cref="AutoSaveInterval"/> old.</summary>
    public void Tick()
    {
        lock (_gate)
        {
            if (!_loaded || _changes == _savedChanges) return;
            if (_clockMilliseconds() - _lastSaveAt < (long)AutoSaveInterval.TotalMilliseconds) return;
        }
        Save();
    }

    void Set(string key, PrefValue value)
    {
        if (key == null)
        {
            Log.Warning("Prefs: ignoring a value set with a null key");
            return;
        }
        key = ValidText(key, key);
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(key, out var old) && old.SameAs(value)) return;
            _values[key] = value;
            _changes++;
        }
    }

    bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        value = default;
        if (key == null) return false;
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    // A lone surrogate cannot be written as UTF-8; replacing it here keeps every later save possible.
    static string ValidText(string text, string key)
    {
        if (!text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF')) return text;
        var builder = new StringBuilder(text.Length);
        bool replaced = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
            }
            else if (char.IsSurrogate(c))
            {
                builder.Append('\uFFFD');
                replaced = true;
            }
            else builder.Append(c);
        }
        if (replaced) Log.Warning($"Prefs: a text for the key \"{key}\" had broken UTF-16; replaced the broken part with U+FFFD");
        return builder.ToString();
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _values = PrefsLoader.Load(FilePath, out _saveBlocked, out bool salvaged);
        // A file that was kept aside should be replaced by a good one at the next save.
        if (salvaged) _changes++;
    }
}
