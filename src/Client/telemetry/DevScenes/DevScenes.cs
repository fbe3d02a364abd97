using Engine.Core;
using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// Opens and closes the developer test scenes by name for the developer panel. One of each at a time;
/// an unknown name is logged and opens nothing.
/// </summary>
public static class DevScenes
{
    public const string Spine = "SpineTest";
    public const string PathFinding = "PathFindingTest";
    public const string NavMesh = "NavMeshTest";
    public const string NavMeshWalk = "NavMeshDemo";
    public const string Car = "Vehicle";

    public static readonly string[] names = { Spine, PathFinding, NavMesh, NavMeshWalk, Car };

    static readonly Dictionary<string, GameObject> s_open = new(StringComparer.Ordinal);

    public static bool isOpen(string? scene) => scene is not null && s_open.TryGetValue(scene, out var root) && root != null;

    /// <summary>Opens the scene (true), or says why not (false); a scene already open stays as it is.</summary>
    public static bool open(string? scene)
    {
        if (isOpen(scene)) return true;
        if (scene is null || Array.IndexOf(names, scene) < 0)
        {
            Log.Warning("DevScenes: there is no developer scene '" + scene + "'");
            return false;
        }
        GameObject? root;
        try
        {
            root = DevSceneBuilder.Build(scene);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "DevScenes: building '" + scene + "'");
            return false;
        }
        if (root == null) return false;
        s_open[scene] = root;
        Log.Info("DevScenes: '" + scene + "' is open");
        return true;
    }

    /// <summary>Closes the scene; false when it was not open.</summary>
    public static bool close(string? scene)
    {
        if (scene is null || !s_open.Remove(scene, out var root) || root == null) return false;
        EngineObject.Destroy(root);
        Log.Info("DevScenes: '" + scene + "' is closed");
        return true;
    }

    /// <summary>Opens a closed scene or closes an open one; true when it is open afterwards.</summary>
    public static bool toggle(string? scene) => isOpen(scene) ? !close(scene) : open(scene);

    /// <summary>Forgets every open scene (their objects go with the scene reset).</summary>
    public static void Reset() => s_open.Clear();
}
