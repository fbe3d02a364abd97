using ELog = Engine.Logging.Log;
using System.Globalization;
using Engine.App;
using Engine.Core;

namespace AppCore;

public static partial class Util
{
    static readonly Random s_random = new();

    /// <summary>The value as a 32-bit integer (fractions round to the nearest, ties to even); 0 (logged) when it does not convert.</summary>
    public static int Int(object o)
    {
        try { return Convert.ToInt32(o, CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            ELog.Warning("Util.Int: " + Describe(o) + " is not a 32-bit integer");
            return 0;
        }
    }

    public static long Long(object o)
    {
        try { return Convert.ToInt64(o, CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            ELog.Warning("Util.Long: " + Describe(o) + " is not a 64-bit integer");
            return 0;
        }
    }

    /// <summary>The value as a float rounded to 2 decimals, ties to even: 0.125 gives 0.12, 0.135 (a float above the tie) 0.14.</summary>
    public static float Float(object o)
    {
        float f;
        try { f = Convert.ToSingle(o, CultureInfo.InvariantCulture); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            ELog.Warning("Util.Float: " + Describe(o) + " is not a number");
            return 0f;
        }
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    static string Describe(object? o) => o == null ? "null" : "\"" + o + "\"";

    /// <summary>A random integer from min up to but not including max; min when the range is empty.</summary>
    public static int Random(int min, int max)
    {
        if (max <= min) return min;
        lock (s_random) return s_random.Next(min, max);
    }

    /// <summary>A random float between min and max, both included.</summary>
    public static float Random(float min, float max)
    {
        const long steps = 1 << 24;
        double t;
        lock (s_random) t = s_random.NextInt64(0, steps + 1) / (double)steps;
        return (float)(min + (max - min) * t);
    }

    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The scene object exists and is not destroyed.</summary>
    public static bool ObjNotNil(GameObject? obj) => EngineObject.IsAlive(obj);

    public static bool CheckEnvironment() => true;

    /// <summary>The host of a URL: scheme markers removed everywhere, then the text before the first ":" or else the first "/".</summary>
    public static string GetDomain(string url)
    {
        if (url == null) return "";
        string rest = url.Replace("http://", "").Replace("https://", "");
        int colon = rest.IndexOf(':');
        if (colon >= 0) return rest[..colon];
        int slash = rest.IndexOf('/');
        return slash >= 0 ? rest[..slash] : rest;
    }
}
