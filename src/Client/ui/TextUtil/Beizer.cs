using System.Numerics;
using Engine.Logging;

/// <summary>Point lists along quadratic and cubic Bezier curves, for paths the scripts animate along.</summary>
public static class Beizer
{
    /// <summary>The quadratic curve at <paramref name="t"/>, by repeated linear interpolation.</summary>
    public static Vector3 Bezier_1(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        Vector3 a = u * p0 + t * p1;
        Vector3 b = u * p1 + t * p2;
        return u * a + t * b;
    }

    /// <summary>The cubic curve at <paramref name="t"/>, by the same nesting over four points.</summary>
    public static Vector3 Bezier_2(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        Vector3 a = u * p0 + t * p1;
        Vector3 b = u * p1 + t * p2;
        Vector3 c = u * p2 + t * p3;
        Vector3 d = u * a + t * b;
        Vector3 e = u * b + t * c;
        return u * d + t * e;
    }

    /// <summary>segmentNum + 1 points from start to end; fewer than one segment is logged and gives no points.</summary>
    public static List<Vector3> GetBeizerList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        var points = new List<Vector3>();
        if (!CheckSegments(segmentNum, nameof(GetBeizerList))) return points;
        for (int i = 0; i <= segmentNum; i++) points.Add(Bezier_1(startPoint, controlPoint, endPoint, i / (float)segmentNum));
        return points;
    }

    public static List<Vector3> GetBeizerList2(Vector3 startPoint, Vector3 controlPoint1, Vector3 controlPoint2, Vector3 endPoint, int segmentNum)
    {
        var points = new List<Vector3>();
        if (!CheckSegments(segmentNum, nameof(GetBeizerList2))) return points;
        for (int i = 0; i <= segmentNum; i++)
            points.Add(Bezier_2(startPoint, controlPoint1, controlPoint2, endPoint, i / (float)segmentNum));
        return points;
    }

    // Zero segments would divide by zero and give NaN points.
    static bool CheckSegments(int segmentNum, string caller)
    {
        if (segmentNum >= 1) return true;
        if (segmentNum == 0) Log.Error("Beizer." + caller + " needs at least one segment, got 0");
        return false;
    }
}
