using System.Numerics;
using Engine.Core;

namespace AppCore;

/// <summary>
/// Engine services the utility library reaches: physics ray casts, the UI event system's ray cast at
/// the pointer, sprite renderers fed by the content facade, the sky box's material and the built-in
/// resource store. <see cref="ClientWiring"/> plugs each in; a member whose service is missing logs once
/// and answers null.
/// </summary>
public static class SceneServices
{
    /// <summary>Physics ray cast from an origin along a direction: the hit collider's object, or null.</summary>
    public static Func<Vector3, Vector3, GameObject?>? Raycast { get; set; }

    /// <summary>UI ray cast at the pointer: the first hit's object; null without an event system or a hit.</summary>
    public static Func<GameObject?>? TopUIObject { get; set; }

    /// <summary>Gives the sprite renderer the sprite of that short name, loaded synchronously through the content facade.</summary>
    public static Action<Component, string>? SetRendererSprite { get; set; }

    /// <summary>Sets the material of a sky box component.</summary>
    public static Action<Component, Engine.Rendering.Material?>? SetSkyBoxMaterial { get; set; }

    /// <summary>Loads a built-in resource by its path; null when there is none.</summary>
    public static Func<string, EngineObject?>? LoadBuiltInResource { get; set; }

    static readonly HashSet<string> s_reported = new();

    /// <summary>Logs, once per service, that a member was called before its service was plugged in.</summary>
    internal static void ReportMissing(string member, string service)
    {
        lock (s_reported)
            if (!s_reported.Add(service)) return;
        Engine.Logging.Log.Warning("Util." + member + ": this build has no " + service + " yet; the call does nothing");
    }
}
