using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;

/// <summary>
/// World points seen through one camera turned into world points of the UI camera at the same place on the
/// screen: where to put a UI element over a world object, for cameras registered by name.
/// </summary>
public class PosTransformation : Behaviour
{
    public const string UICameraName = "UICamera";

    public readonly Dictionary<string, Camera> allCamera = new(StringComparer.Ordinal);

    /// <summary>Registers the camera at <paramref name="path"/> under <paramref name="name"/>; false, logged, for a taken name or no camera.</summary>
    public bool findCamera(string? path, string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error($"PosTransformation.findCamera(\"{path}\"): no name");
            return false;
        }
        if (allCamera.ContainsKey(name))
        {
            Log.Error($"PosTransformation.findCamera(\"{path}\", \"{name}\"): the name is already registered");
            return false;
        }
        var cam = GameObject.Find(path)?.GetComponent<Camera>();
        if (cam == null)
        {
            Log.Error($"PosTransformation.findCamera(\"{path}\", \"{name}\"): no camera there");
            return false;
        }
        allCamera.Add(name, cam);
        return true;
    }

    /// <summary>
    /// For each name, positions[i] through that camera to the screen, then back through "UICamera" at the
    /// same depth. Null, logged, for an unknown name, no "UICamera" or fewer positions than names.
    /// </summary>
    public Vector3[]? transformation(string[]? cameraNames, Vector3[]? positions)
    {
        cameraNames ??= Array.Empty<string>();
        positions ??= Array.Empty<Vector3>();
        if (positions.Length < cameraNames.Length)
        {
            Log.Error($"PosTransformation.transformation: {cameraNames.Length} camera names but {positions.Length} positions");
            return null;
        }
        if (!Live(UICameraName, out var ui)) return null;
        var result = new Vector3[cameraNames.Length];
        for (var i = 0; i < cameraNames.Length; i++)
        {
            if (!Live(cameraNames[i], out var cam)) return null;
            result[i] = ui.ScreenToWorldPoint(cam.WorldToScreenPoint(positions[i]));
        }
        return result;
    }

    bool Live(string? name, out Camera cam)
    {
        if (name != null && allCamera.TryGetValue(name, out var c) && IsAlive(c))
        {
            cam = c;
            return true;
        }
        Log.Error($"PosTransformation.transformation: no live camera registered as \"{name}\"");
        cam = null!;
        return false;
    }
}
