using Engine.Logging;
using ScriptApi;

/// <summary>
/// The reference portrait screen the UI is laid out for, and the sums that adapt it to the device's screen.
/// </summary>
public static class ScreenFit
{
    public const double ReferenceWidth = 828.0;
    public const double ReferenceHeight = 1792.0;

    /// <summary>Width over height of the reference screen.</summary>
    public const float ReferenceAspect = 0.46205357f;

    /// <summary>
    /// Screen pixels as whole reference units at the given screen width: the integer part of
    /// 828 / width × pixels, in double precision. A width of 0 or less (a window not yet sized, or
    /// minimised) gives null with a warning, so a layout keeps its template values instead of growing by infinity.
    /// </summary>
    public static int? ToReferenceUnits(int pixels, int screenWidth)
    {
        if (screenWidth <= 0)
        {
            Log.Warning($"ScreenFit: the screen is {screenWidth} pixels wide; {pixels} pixels cannot be converted, the layout is left as it is");
            return null;
        }
        return (int)(ReferenceWidth / screenWidth * pixels);
    }

    /// <summary>Width over height, or the reference aspect when the height is 0 or less.</summary>
    public static float Aspect(int width, int height)
    {
        if (height <= 0 || width <= 0)
        {
            Log.Warning($"ScreenFit: a {width}x{height} screen has no aspect; the reference one is used");
            return ReferenceAspect;
        }
        return (float)width / height;
    }

    /// <summary>The device services, made on first use when the loader has not made them yet.</summary>
    internal static SdkBase Device
    {
        get
        {
            SdkLoader.initInstance();
            return SdkLoader.Instance!;
        }
    }
}
