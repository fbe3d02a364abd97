using Engine.Core;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// Loads and unloads scenes. Every request (the synchronous LoadScene included) is carried out at the start
/// of the next frame, before input: LoadScene called during frame N completes at the start of frame N+1, and
/// its objects get Awake/OnEnable then and Start in that frame's start phase. Requests run in the order made.
/// A scene that cannot be read or parsed is refused with a logged error; in Single mode the loaded scenes
/// then stay as they were.
/// </summary>
public static partial class SceneManager
{
    public const string KeptSceneName = "DontDestroyOnLoad";

    static int s_nextHandle;
    static readonly Dictionary<int, SceneData> s_all = new();
    static readonly List<SceneData> s_loaded = new();
    static SceneData s_kept = null!;
    static SceneData s_dormant = null!;
    static SceneData? s_active;
    static readonly List<SceneRequest> s_requests = new();

    static SceneManager() => Reset();

    /// <summary>Where scene files come from; null until the host sets one (every load then fails with an error).</summary>
    public static ISceneSource? sceneSource { get; set; }

    /// <summary>Raised after a scene's objects had their Awake and OnEnable.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public static event Action<Scene>? sceneUnloaded;

    /// <summary>Raised with (previous, new) when the active scene changes.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Loaded scenes, not counting the kept-objects scene.</summary>
    public static int sceneCount => s_loaded.Count;

    public static Scene GetActiveScene() => s_active is null ? default : new Scene(s_active.Handle);

    /// <summary>Makes a loaded scene the one new objects go to.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        var data = Lookup(scene.handle);
        if (data is null || !data.IsLoaded || data.Kind != SceneKind.Normal)
        {
            Log.Warning($"SetActiveScene: {scene} is not a loaded scene");
            return false;
        }
        SetActive(data);
        return true;
    }

    public static Scene GetSceneAt(int index)
    {
        if ((uint)index < (uint)s_loaded.Count) return new Scene(s_loaded[index].Handle);
        Log.Error($"SceneManager.GetSceneAt: index {index} is out of range (sceneCount {s_loaded.Count})");
        return default;
    }

    /// <summary>A loaded scene by short name ("reload") or path ("Scenes/reload"); invalid when none matches.</summary>
    public static Scene GetSceneByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return default;
        var key = SceneNames.Normalize(name);
        foreach (var s in s_loaded)
            if (string.Equals(s.Name, key, StringComparison.OrdinalIgnoreCase)) return new Scene(s.Handle);
        return GetSceneByPath(name);
    }

    public static Scene GetSceneByPath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return default;
        var key = SceneNames.Normalize(path);
        foreach (var s in s_loaded)
            if (string.Equals(SceneNames.Normalize(s.Path), key, StringComparison.OrdinalIgnoreCase)) return new Scene(s.Handle);
        return default;
    }

    /// <summary>An empty loaded scene made at run time.</summary>
    public static Scene CreateScene(string name)
    {
        var data = NewScene(string.IsNullOrEmpty(name) ? "Untitled" : name, "", SceneKind.Normal);
        data.IsLoaded = true;
        s_loaded.Add(data);
        return new Scene(data.Handle);
    }

    /// <summary>Moves a root object into another loaded scene.</summary>
    public static void MoveGameObjectToScene(GameObject? go, Scene scene)
    {
        var data = Lookup(scene.handle);
        if (!EngineObject.IsAlive(go) || data is null || !data.IsLoaded)
        {
            Log.Warning("MoveGameObjectToScene needs a live object and a loaded scene");
            return;
        }
        if (go!.transform.parent is not null)
        {
            Log.Warning($"MoveGameObjectToScene: '{go.name}' is not a root object");
            return;
        }
        MoveRoot(go, data);
    }

    // ---- load and unload requests --------------------------------------------------------------

    /// <summary>Requests a load that completes at the start of the next frame; the returned handle becomes valid then.</summary>
    public static Scene LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = Request(sceneName, mode, "LoadScene");
        return op is null ? default : new Scene(op.Handle);
    }

    /// <summary>As LoadScene, with an operation to watch; hold it back with <c>allowSceneActivation = false</c>.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
        => Request(sceneName, mode, "LoadSceneAsync");

    public static AsyncOperation? UnloadSceneAsync(string sceneName)
    {
        var scene = GetSceneByName(sceneName);
        if (!scene.IsValid())
        {
            Log.Warning($"UnloadSceneAsync: no loaded scene is called '{sceneName}'");
            return null;
        }
        return UnloadSceneAsync(scene);
    }

    /// <summary>Requests an unload at the start of the next frame. The last loaded scene cannot be unloaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        var data = Lookup(scene.handle);
        if (data is null || !data.IsLoaded || data.Kind != SceneKind.Normal)
        {
            Log.Warning($"UnloadSceneAsync: {scene} is not a loaded scene");
            return null;
        }
        if (s_requests.Any(r => ReferenceEquals(r.UnloadTarget, data)))
        {
            Log.Warning($"UnloadSceneAsync: '{data.Name}' is already being unloaded");
            return null;
        }
        int unloading = s_requests.Count(r => r.UnloadTarget is not null);
        bool loadPending = s_requests.Any(r => r.UnloadTarget is null);
        if (s_loaded.Count - unloading <= 1 && !loadPending)
        {
            Log.Warning($"UnloadSceneAsync: '{data.Name}' is the last loaded scene; unloading it is not supported");
            return null;
        }
        var op = new SceneOperation(0, data.Name, LoadSceneMode.Additive) { UnloadTarget = data };
        s_requests.Add(new SceneRequest(op));
        return op;
    }

    static SceneOperation? Request(string sceneName, LoadSceneMode mode, string caller)
    {
        if (string.IsNullOrWhiteSpace(sceneName))
        {
            Log.Error($"{caller}: the scene name is empty");
            return null;
        }
        var op = new SceneOperation(++s_nextHandle, sceneName, mode);
        s_requests.Add(new SceneRequest(op));
        return op;
    }

    // ---- engine side ---------------------------------------------------------------------------

    internal static SceneData? Lookup(int handle) => handle != 0 && s_all.TryGetValue(handle, out var d) ? d : null;

    /// <summary>Where new objects go; falls back to a fresh empty scene if nothing is loaded.</summary>
    internal static SceneData ActiveSceneData
    {
        get
        {
            if (s_active is null || !s_active.IsLoaded)
            {
                var fallback = s_loaded.Count > 0 ? s_loaded[0] : null;
                if (fallback is null)
                {
                    fallback = NewScene("Untitled", "", SceneKind.Normal);
                    fallback.IsLoaded = true;
                    s_loaded.Add(fallback);
                }
                s_active = fallback;
            }
            return s_active;
        }
    }

    internal static SceneData KeptScene => s_kept;
    internal static SceneData DormantScene => s_dormant;

    /// <summary>The scenes searched by Find and FindObjectsOfType: the loaded ones, then the kept objects.</summary>
    internal static void GetSearchScenes(List<SceneData> results)
    {
        results.Clear();
        foreach (var s in s_loaded) if (s.IsLoaded) results.Add(s);
        results.Add(s_kept);
    }

    internal static void MoveToKeptScene(GameObject go) => MoveRoot(go, s_kept);

    /// <summary>Moves a root object (and its subtree) into another scene, activating it if it came from the dormant store.</summary>
    internal static void MoveRoot(GameObject go, SceneData target)
    {
        if (ReferenceEquals(go._scene, target)) return;
        go._scene.RemoveRoot(go);
        go._transform.SetSceneRecursive(target);
        target.AddRoot(go);
        Activation.Refresh(go);
    }

    static SceneData NewScene(string name, string path, SceneKind kind)
    {
        var data = new SceneData(++s_nextHandle, name, path, kind);
        s_all[data.Handle] = data;
        return data;
    }

    static void SetActive(SceneData data)
    {
        if (ReferenceEquals(s_active, data)) return;
        var previous = s_active is null ? default : new Scene(s_active.Handle);
        s_active = data;
        Raise(() => activeSceneChanged?.Invoke(previous, new Scene(data.Handle)), "activeSceneChanged");
    }

    static void Raise(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, $"SceneManager.{what} handler"); }
    }

    /// <summary>Tears every scene down (with callbacks) and starts over with one empty scene.</summary>
    internal static void Reset()
    {
        if (s_dormant is not null)
        {
            foreach (var s in s_loaded.ToArray()) DestroyRoots(s);
            DestroyRoots(s_kept);
            DestroyRoots(s_dormant);
        }
        s_all.Clear();
        s_loaded.Clear();
        s_requests.Clear();
        s_active = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        sceneSource = null;
        s_kept = NewScene(KeptSceneName, "", SceneKind.Kept);
        s_kept.IsLoaded = true;
        s_dormant = NewScene("(dormant)", "", SceneKind.Dormant);
        s_dormant.IsLoaded = true;
        var first = NewScene("Untitled", "", SceneKind.Normal);
        first.IsLoaded = true;
        s_loaded.Add(first);
        s_active = first;
    }

    static void DestroyRoots(SceneData scene)
    {
        foreach (var root in scene.SnapshotRoots()) DestroyQueue.DestroyNow(root);
    }
}
