using Engine.Core;

namespace AppCore.ResourceLoader;

/// <summary>Small helpers the loaders share: path splitting, slow-load checks, the debug switch.</summary>
public static class ResUtil
{
    /// <summary>Turns on the loaders' extra debug lines; off in every build.</summary>
    public static bool IsOpenDebugLog = false;

    /// <summary>Now, in 100-nanosecond ticks; tests move it.</summary>
    internal static Func<long> Now = () => DateTime.UtcNow.Ticks;

    /// <summary>(bundle name, asset name): the text before and after the last "/"; an empty pair for a path without one.</summary>
    public static (string abName, string assetName) GetAssetInfo(string? path)
    {
        int slash = path?.LastIndexOf('/') ?? -1;
        if (slash < 0)
        {
            Engine.Logging.Log.Warning("GetAssetInfo error path ：" + path);
            return ("", "");
        }
        return (path![..slash], path[(slash + 1)..]);
    }

    /// <summary>True, with a warning, when a load that began at <paramref name="begin"/> has taken longer than <paramref name="limit"/> ms.</summary>
    public static bool CheckAbLoadTime(long begin, string name, long limit)
    {
        if (begin == 0) return false;
        long elapsed = (Now() - begin) / 10000;
        if (elapsed <= limit) return false;
        Engine.Logging.Log.Warning("ab load slow: " + name + " took " + elapsed + " ms");
        return true;
    }

    /// <summary>A warning line, only while the debug switch is on.</summary>
    public static void Log(string message)
    {
        if (IsOpenDebugLog) Engine.Logging.Log.Warning("------:" + message);
    }

    /// <summary>One of the loaders' debug lines, only while the debug switch is on.</summary>
    internal static void DebugLine(string message)
    {
        if (IsOpenDebugLog) Engine.Logging.Log.Info(message);
    }

    public static bool IsCommonAB(string? name)
    {
        if (name == null) return false;
        foreach (string pinned in Const.Common_AB_ARRAY)
            if (string.Equals(pinned, name, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The object's path in the hierarchy, root first ("UI/Canvas/icon"); the setters name it in their warnings.</summary>
    public static string CopyGameObjectPath(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            Engine.Logging.Log.Error("You must select Obj first!");
            return "";
        }
        string path = obj!.name;
        for (var t = obj.transform.parent; t != null; t = t.parent)
            path = string.Format("{0}/{1}", t.name, path);
        return path;
    }
}
