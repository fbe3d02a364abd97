using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace ScriptApi;

/// <summary>
/// The scripts' questions to the walkable graph (is a point, is a path walkable), its rescans and refreshes after
/// the world changed, and the two wall maps of the current house (see <see cref="TerrainWallMaps"/> for how they
/// are filled and written). Everything is static; the scripts may create an instance, which holds nothing. Nothing
/// here throws at the scripts: without an active path-finding set-up each call logs an error and answers false.
/// </summary>
public class TerrainController
{
    /// <summary>One wall cell: whether a wall stands there, and its turn.</summary>
    public struct WallData
    {
        public int enable;
        public int rotation;

        public WallData(int enable, int rotation)
        {
            this.enable = enable;
            this.rotation = rotation;
        }
    }

    /// <summary>How close to the graph a point must lie to count as walkable.</summary>
    public const double PositionTolerance = 0.06;

    // Points come as floats: a little over the tolerance is their rounding, not a real gap.
    const double FloatAllowance = 1e-5;

    /// <summary>Left-wall cells by key "v_h"; entries are inserted or replaced, never cleared.</summary>
    public static readonly Dictionary<string, WallData> WallDataMapLeft = new();

    /// <summary>Right-wall cells by key "v_h".</summary>
    public static readonly Dictionary<string, WallData> WallDataMapRight = new();

    static NavInstance? Active(string member)
    {
        var nav = NavWorld.active;
        if (nav is null) Log.Error("TerrainController." + member + ": there is no active path-finding set-up");
        return nav;
    }

    /// <summary>Rescans every graph of the active set-up before returning.</summary>
    public static void Scan() => Active("Scan")?.Scan();

    /// <summary>Queues a graph update over the world box of the mesh renderer on <paramref name="obj"/>.</summary>
    public static void refresh(GameObject? obj)
    {
        if (obj == null)
        {
            Log.Warning("TerrainController.refresh: the object is missing or destroyed; nothing refreshed");
            return;
        }
        if (!TryRendererBounds(obj, out var box))
        {
            Log.Warning("TerrainController.refresh: " + obj.name + " has no mesh renderer with a mesh; nothing refreshed");
            return;
        }
        Active("refresh")?.UpdateGraphs(box);
    }

    static bool TryRendererBounds(GameObject obj, out Bounds box)
    {
        box = default;
        var renderer = obj.GetComponent<MeshRenderer>();
        var mesh = obj.GetComponent<MeshFilter>()?.sharedMesh;
        if (renderer == null || mesh is null) return false;
        box = mesh.GetLocalBounds().Transformed(obj.transform.localToWorldMatrix);
        return box.IsFinite();
    }

    /// <summary>True when both points have a nearest walkable node and the two are connected.</summary>
    public static bool IsPathPossible(Vector3 startPos, Vector3 endPos)
    {
        var nav = Active("IsPathPossible");
        if (nav is null) return false;
        var a = nav.GetNearest(startPos, walkableOnly: true);
        var b = nav.GetNearest(endPos, walkableOnly: true);
        return a.node is { } from && b.node is { } to && NavInstance.IsPathPossible(from, to);
    }

    /// <summary>True when the graph reaches to within 0.06 units of the point; otherwise logs how far it is.</summary>
    public static bool IsPositionPossible(Vector3 point)
    {
        var nav = Active("IsPositionPossible");
        if (nav is null) return false;
        var near = nav.GetNearest(point, walkableOnly: false);
        if (!near.found)
        {
            Log.Info("!!!distanceStep = Infinity  orignal point = " + Text(point) + "  output point = none");
            return false;
        }
        var q = near.closestPoint;
        double dx = (double)point.X - q.X, dy = (double)point.Y - q.Y, dz = (double)point.Z - q.Z;
        double distance = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        if (distance <= PositionTolerance + FloatAllowance) return true;
        Log.Info("!!!distanceStep = " + ((float)distance).ToString(CultureInfo.InvariantCulture)
            + "  orignal point = " + Text(point) + "  output point = " + Text(q));
        return false;
    }

    /// <summary>A 3D vector in the text form the log uses: two decimals, "(x, y, z)".</summary>
    public static string Text(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    /// <summary>Stores one wall entry under "v_h": into the left map when isLeft is 1, else the right one.</summary>
    public static void recordWallMapData(int v, int h, int enable, int rotation, int isLeft)
    {
        var map = isLeft == 1 ? WallDataMapLeft : WallDataMapRight;
        map[TerrainWallMaps.Key(v, h)] = new WallData(enable, rotation);
    }

    /// <summary>Loads the wall data module of the house table into the wall maps.</summary>
    public static void setHouseData(int tableIndex) => TerrainWallMaps.Load(tableIndex);

    /// <summary>Developer routine: writes the wall maps as module source (see the wallMapSourcePath setting).</summary>
    public static void recordWallMapDataFile() => TerrainWallMaps.WriteSource();
}
