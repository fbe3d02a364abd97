using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

namespace ScriptApi;

/// <summary>
/// Opens and closes the developer test scenes by name for the developer panel. One of each at a time;
/// an unknown name is logged and opens nothing. Given a view (a UI object), the scene's camera renders into
/// a texture a raw image shows over the whole view, so the scene can be watched above the game's screens.
/// </summary>
public static class DevScenes
{
    public const string Spine = "SpineTest";
    public const string PathFinding = "PathFindingTest";
    public const string NavMesh = "NavMeshTest";
    public const string NavMeshWalk = "NavMeshDemo";
    public const string Car = "Vehicle";

    public static readonly string[] names = { Spine, PathFinding, NavMesh, NavMeshWalk, Car };

    public const int ViewPixels = 512;
    public const string ViewName = "SceneView";

    static readonly Dictionary<string, (GameObject root, GameObject? view)> s_open = new(StringComparer.Ordinal);

    public static bool isOpen(string? scene) => scene is not null && s_open.TryGetValue(scene, out var open) && open.root != null;

    /// <summary>Opens the scene (true), or says why not (false); a scene already open stays as it is.</summary>
    public static bool open(string? scene) => open(scene, null);

    /// <summary>Opens the scene with its picture shown in <paramref name="view"/> (when given).</summary>
    public static bool open(string? scene, Transform? view)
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
        s_open[scene] = (root, view != null ? Show(root, view) : null);
        Log.Info("DevScenes: '" + scene + "' is open");
        return true;
    }

    /// <summary>Closes the scene; false when it was not open.</summary>
    public static bool close(string? scene)
    {
        if (scene is null || !s_open.Remove(scene, out var open) || open.root == null) return false;
        EngineObject.Destroy(open.root);
        if (open.view != null) EngineObject.Destroy(open.view);
        Log.Info("DevScenes: '" + scene + "' is closed");
        return true;
    }

    /// <summary>Opens a closed scene or closes an open one; true when it is open afterwards.</summary>
    public static bool toggle(string? scene) => toggle(scene, null);

    /// <summary>As <see cref="toggle(string?)"/>, showing a newly opened scene in <paramref name="view"/>.</summary>
    public static bool toggle(string? scene, Transform? view) => isOpen(scene) ? !close(scene) : open(scene, view);

    static GameObject? Show(GameObject root, Transform view)
    {
        var eye = root.transform.Find("Camera");
        if (eye == null || eye.GetComponent<Camera>() == null) return null;
        var picture = new GameObject(ViewName, typeof(RectTransform), typeof(RawImage));
        picture.layer = view.gameObject.layer;
        var rt = (RectTransform)picture.transform;
        rt.SetParent(view, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        eye.gameObject.AddComponent<RenderCamera>()!.SetRenderTarget(picture.GetComponent<RawImage>(), ViewPixels, ViewPixels);
        return picture;
    }

    /// <summary>Forgets every open scene (their objects go with the scene reset) and the axes reported missing.</summary>
    public static void Reset()
    {
        s_open.Clear();
        InputAxes.ResetReported();
    }
}
