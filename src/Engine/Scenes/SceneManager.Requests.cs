using Engine.Core;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Scenes;

using Time = Engine.Time.Time;

/// <summary>The operation a scene load or unload returns.</summary>
internal sealed class SceneOperation : AsyncOperation
{
    internal SceneOperation(int handle, string sceneName, LoadSceneMode mode)
    {
        Handle = handle;
        SceneName = sceneName;
        Mode = mode;
    }

    internal int Handle { get; }
    internal string SceneName { get; }
    internal LoadSceneMode Mode { get; }
    internal SceneData? UnloadTarget { get; init; }

    internal void Progress(float value) => SetProgress(value);
    internal void Finish(string? failure = null) => Complete(failure);
}

internal sealed class SceneRequest
{
    internal SceneRequest(SceneOperation op) => Op = op;

    internal SceneOperation Op { get; }
    internal SceneData? UnloadTarget => Op.UnloadTarget;
    internal ObjectDocument? Parsed;
    internal string Path = "";
}

public static partial class SceneManager
{
    internal static int PendingRequestCount => s_requests.Count;

    /// <summary>
    /// Carries out the queued requests, in order. A load held by <c>allowSceneActivation = false</c> holds the
    /// requests behind it too. Requests made while these run wait for the next frame.
    /// </summary>
    internal static void ProcessRequests()
    {
        int n = s_requests.Count;
        if (n == 0) return;
        int done = 0;
        for (; done < n; done++)
        {
            var r = s_requests[done];
            if (r.UnloadTarget is { } target)
            {
                Unload(target);
                r.Op.Finish();
                continue;
            }
            if (r.Parsed is null && !Prepare(r)) continue;
            if (!r.Op.allowSceneActivation) break;
            Activate(r);
        }
        s_requests.RemoveRange(0, done);
    }

    /// <summary>Reads and parses the scene file; on failure the operation ends with the error.</summary>
    static bool Prepare(SceneRequest r)
    {
        var name = r.Op.SceneName;
        string? failure = null;
        string? text = null;
        string path = "";
        var source = sceneSource;
        if (source is null)
        {
            failure = $"Scene '{name}' couldn't be loaded: no scene source is set (SceneManager.sceneSource)";
        }
        else
        {
            try { text = source.ReadScene(name, out path); }
            catch (Exception ex) { failure = $"Scene '{name}' couldn't be loaded: the scene source failed: {ex.Message}"; }
            if (failure is null && text is null)
                failure = $"Scene '{name}' couldn't be loaded: the scene source has no scene by that name or path";
        }
        if (failure is null)
        {
            var label = string.IsNullOrEmpty(path) ? name : path;
            if (ObjectFileReader.TryParse(text!, label, ObjectFormat.SceneFormat, out var doc, out var error))
            {
                r.Parsed = doc;
                r.Path = string.IsNullOrEmpty(path) ? name : path;
                r.Op.Progress(0.9f);
                return true;
            }
            failure = $"Scene '{name}' couldn't be loaded: {error}";
        }
        Log.Error(failure);
        r.Op.Finish(failure);
        return false;
    }

    static void Activate(SceneRequest r)
    {
        var op = r.Op;
        var data = new SceneData(op.Handle, SceneNames.ShortName(r.Path), r.Path, SceneKind.Normal) { IsLoaded = true };
        s_all[data.Handle] = data;
        if (op.Mode == LoadSceneMode.Single)
        {
            var old = s_loaded.ToArray();
            s_loaded.Add(data);
            // The new scene is active before the old ones go, so objects made while they unload land in it.
            SetActive(data);
            foreach (var s in old) Unload(s);
        }
        else
        {
            s_loaded.Add(data);
            if (s_active is null || !s_active.IsLoaded) SetActive(data);
        }

        try
        {
            var roots = ObjectBuilder.Build(r.Parsed!);
            foreach (var root in roots)
                if (EngineObject.IsAlive(root)) MoveRoot(root, data);
        }
        catch (Exception ex)
        {
            // The builder logs bad fields itself; this is the last line of defence for the frame.
            Log.Exception(ex, $"building scene '{data.Name}'");
        }
        if (op.Mode == LoadSceneMode.Single) Time.MarkLevelLoaded();
        var scene = new Scene(data.Handle);
        Raise(() => sceneLoaded?.Invoke(scene, op.Mode), "sceneLoaded");
        op.Finish();
    }

    /// <summary>Destroys a scene's objects (with callbacks), then forgets the scene.</summary>
    static void Unload(SceneData data)
    {
        if (!data.IsLoaded) return;
        DestroyRoots(data);
        data.IsLoaded = false;
        s_loaded.Remove(data);
        if (ReferenceEquals(s_active, data))
        {
            s_active = null;
            if (s_loaded.Count > 0) SetActive(s_loaded[0]);
        }
        var scene = new Scene(data.Handle);
        Raise(() => sceneUnloaded?.Invoke(scene), "sceneUnloaded");
        s_all.Remove(data.Handle);
    }
}
