using ELog = Engine.Logging.Log;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace AppCore;

public static partial class Util
{
    /// <summary>The unit layout, loaded on first use from the built-in resource "UnitPosAsset".</summary>
    public static UnitInfo? unitInfo;

    /// <summary>Offset added to every unit position.</summary>
    public static Vector3 tempDelay = new(0f, 0f, -3.7f);

    /// <summary>The sky box component of "Camera/MainCamera", found on first use.</summary>
    public static Component? mainCameraSkyBox;

    /// <summary>Unit position <paramref name="index"/> of the layout, plus <see cref="tempDelay"/>.</summary>
    public static Vector3 UnitPos(int index)
    {
        var list = UnitLayout()?.listPos;
        if (list == null || (uint)index >= (uint)list.Count)
        {
            ELog.Error("Util.UnitPos: the unit layout has no position " + index);
            return Vector3.Zero;
        }
        return list[index] + tempDelay;
    }

    public static Vector3 UnitScale(int index)
    {
        var list = UnitLayout()?.listScale;
        if (list == null || (uint)index >= (uint)list.Count)
        {
            ELog.Error("Util.UnitScale: the unit layout has no scale " + index);
            return Vector3.One;
        }
        return list[index];
    }

    static UnitInfo? UnitLayout()
    {
        if (unitInfo != null) return unitInfo;
        var load = SceneServices.LoadBuiltInResource;
        if (load == null)
        {
            SceneServices.ReportMissing(nameof(UnitPos), "built-in resource store");
            return null;
        }
        var loaded = load("UnitPosAsset");
        unitInfo = loaded as UnitInfo ?? UnitLayoutFrom(loaded as Engine.Content.DataAsset);
        if (unitInfo == null) ELog.Error("the built-in resource UnitPosAsset is missing or is no unit layout");
        return unitInfo;
    }

    // Content carries the layout as a data asset of class "UnitInfo": its two lists as JSON.
    static UnitInfo? UnitLayoutFrom(Engine.Content.DataAsset? data)
    {
        if (data == null || data.className != nameof(UnitInfo)) return null;
        var fields = data.As<UnitLayoutFields>();
        if (fields == null) return null;
        return new UnitInfo { name = data.name, listPos = fields.listPos ?? new(), listScale = fields.listScale ?? new() };
    }

    sealed class UnitLayoutFields
    {
        public List<Vector3>? listPos { get; set; }
        public List<Vector3>? listScale { get; set; }
    }

    /// <summary>Sets the material of the main camera's sky box.</summary>
    public static void setSkyBox(Material? material)
    {
        if (mainCameraSkyBox == null) mainCameraSkyBox = GameObject.Find("Camera/MainCamera")?.GetComponent("Skybox");
        if (mainCameraSkyBox == null)
        {
            ELog.Warning("Util.setSkyBox: Camera/MainCamera has no sky box");
            return;
        }
        var set = SceneServices.SetSkyBoxMaterial;
        if (set == null)
        {
            SceneServices.ReportMissing(nameof(setSkyBox), "sky box");
            return;
        }
        set(mainCameraSkyBox, material);
    }

    /// <summary>
    /// <paramref name="p"/> turned about <paramref name="center"/> in the XY plane by
    /// <paramref name="angle"/> degrees, clockwise for a positive angle; z is kept.
    /// </summary>
    public static Vector3 PointRotate(Vector3 center, Vector3 p, float angle)
    {
        double radians = angle * Math.PI / 180.0;
        double cos = Math.Cos(radians), sin = Math.Sin(radians);
        double dx = p.X - center.X, dy = p.Y - center.Y;
        return new Vector3(
            (float)(center.X + cos * dx + sin * dy),
            (float)(center.Y + cos * dy - sin * dx),
            p.Z);
    }
}
