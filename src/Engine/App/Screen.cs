using Engine.Logging;
using Engine.Mathematics;

namespace Engine.App;

/// <summary>
/// The size of the drawing surface in pixels, as the window back end last reported it. Until it
/// reports, a 1280x720 surface at 96 dpi is assumed so that layout code never divides by zero.
/// </summary>
public static partial class Screen
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    static readonly object Gate = new();
    static int s_width = DefaultWidth, s_height = DefaultHeight;
    static float s_dpi = DefaultDpi;
    static Rect? s_safeArea;

    public static int width { get { lock (Gate) return s_width; } }
    public static int height { get { lock (Gate) return s_height; } }
    public static float dpi { get { lock (Gate) return s_dpi; } }

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen on a desktop.</summary>
    public static Rect safeArea { get { lock (Gate) return s_safeArea ?? new Rect(0, 0, s_width, s_height); } }

    /// <summary>Raised after the size changed.</summary>
    public static event Action? resolutionChanged;

    /// <summary>Called by the window back end. A safe area of null means the whole screen; a nonsensical one is clipped to it.</summary>
    public static void SetMetrics(int width, int height, float dpi, Rect? safeArea = null)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Screen: ignoring the reported size {width}x{height}");
            return;
        }
        if (!float.IsFinite(dpi) || dpi <= 0)
        {
            Log.Warning($"Screen: ignoring the reported dpi {dpi}");
            dpi = DefaultDpi;
        }
        bool resized;
        lock (Gate)
        {
            resized = s_width != width || s_height != height;
            s_width = width;
            s_height = height;
            s_dpi = dpi;
            s_safeArea = safeArea is { } area ? Clip(area, width, height) : null;
        }
        if (resized) Handlers.Raise(resolutionChanged, "Screen.resolutionChanged");
    }

    public static void ResetForTests()
    {
        lock (Gate)
        {
            s_width = DefaultWidth;
            s_height = DefaultHeight;
            s_dpi = DefaultDpi;
            s_safeArea = null;
        }
        resolutionChanged = null;
        resolutionRequestHandler = null;
        ResetOrientation();
    }

    static Rect Clip(Rect area, int width, int height)
    {
        if (!float.IsFinite(area.x) || !float.IsFinite(area.y) || !float.IsFinite(area.width) || !float.IsFinite(area.height))
            return new Rect(0, 0, width, height);
        float x0 = Math.Clamp(Math.Min(area.xMin, area.xMax), 0, width), x1 = Math.Clamp(Math.Max(area.xMin, area.xMax), 0, width);
        float y0 = Math.Clamp(Math.Min(area.yMin, area.yMax), 0, height), y1 = Math.Clamp(Math.Max(area.yMin, area.yMax), 0, height);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
