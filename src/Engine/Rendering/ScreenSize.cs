namespace Engine.Rendering;

/// <summary>
/// The size of the drawing surface in pixels as cameras and canvases see it. The host points
/// <see cref="source"/> at its window (or the platform's screen facts); tests call <see cref="Set"/>.
/// </summary>
public static class ScreenSize
{
    const int DefaultWidth = 1280, DefaultHeight = 720;
    static int s_width = DefaultWidth, s_height = DefaultHeight;

    /// <summary>Where the size comes from when set; it wins over <see cref="Set"/>.</summary>
    public static Func<(int width, int height)>? source { get; set; }

    public static int width => Read().width;
    public static int height => Read().height;

    public static void Set(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        s_width = width;
        s_height = height;
    }

    public static void Reset()
    {
        source = null;
        s_width = DefaultWidth;
        s_height = DefaultHeight;
    }

    static (int width, int height) Read()
    {
        if (source is { } f)
        {
            try
            {
                var (w, h) = f();
                if (w > 0 && h > 0) return (w, h);
            }
            catch (Exception ex) { Logging.Log.Exception(ex, "ScreenSize.source"); }
        }
        return (s_width, s_height);
    }
}
