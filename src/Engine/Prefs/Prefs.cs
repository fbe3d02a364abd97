using Engine.App;

namespace Engine.Prefs;

/// <summary>
/// The application's preference store: one file, "prefs.json" in <see cref="Application.persistentDataPath"/>,
/// read on first use. It is written by <see cref="Save"/>, when the application quits, and by
/// <see cref="Tick"/> (called once a frame) at most every few seconds while there are unsaved changes.
/// Reading a key as the wrong type gives the default.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static readonly object Gate = new();
    static PreferenceStore? s_store;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now. Safe to call from a worker thread.</summary>
    public static void Save() => Store.Save();

    /// <summary>Saves pending changes once the last save is a few seconds old; does nothing before the store was used.</summary>
    public static void Tick()
    {
        PreferenceStore? store;
        lock (Gate) store = s_store;
        store?.Tick();
    }

    /// <summary>The file the store reads and writes.</summary>
    public static string filePath => Store.FilePath;

    /// <summary>Forgets the store without saving, so the next use reads the file again (a restart, as tests see it).</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            s_store = null;
            Application.quitting -= SaveOnQuit;
        }
    }

    static PreferenceStore Store
    {
        get
        {
            lock (Gate)
            {
                if (s_store != null) return s_store;
                s_store = new PreferenceStore(Path.Combine(Application.persistentDataPath, FileName));
                Application.quitting -= SaveOnQuit;
                Application.quitting += SaveOnQuit;
                return s_store;
            }
        }
    }

    static void SaveOnQuit()
    {
        PreferenceStore? store;
        lock (Gate) store = s_store;
        store?.Save();
    }
}
