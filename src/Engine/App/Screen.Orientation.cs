using Engine.Logging;

namespace Engine.App;

/// <summary>Which way up the game is shown; a desktop window keeps its shape and only remembers the choice.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

public static partial class Screen
{
    static ScreenOrientation s_orientation = ScreenOrientation.Portrait;
    static bool s_rotatePortrait = true, s_rotateUpsideDown = true, s_rotateLeft = true, s_rotateRight = true;
    static bool s_fullScreen;

    public static ScreenOrientation orientation { get { lock (Gate) return s_orientation; } set { lock (Gate) s_orientation = value; } }
    public static bool autorotateToPortrait { get { lock (Gate) return s_rotatePortrait; } set { lock (Gate) s_rotatePortrait = value; } }
    public static bool autorotateToPortraitUpsideDown { get { lock (Gate) return s_rotateUpsideDown; } set { lock (Gate) s_rotateUpsideDown = value; } }
    public static bool autorotateToLandscapeLeft { get { lock (Gate) return s_rotateLeft; } set { lock (Gate) s_rotateLeft = value; } }
    public static bool autorotateToLandscapeRight { get { lock (Gate) return s_rotateRight; } set { lock (Gate) s_rotateRight = value; } }
    public static bool fullScreen { get { lock (Gate) return s_fullScreen; } }

    /// <summary>
    /// Handed a resolution the game asks for (the window back end resizes itself); without one the
    /// request is only logged, since a headless surface keeps the size it was made with.
    /// </summary>
    public static Action<int, int, bool>? resolutionRequestHandler { get; set; }

    /// <summary>Asks for a drawing surface of this size, full screen or windowed.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            Log.Warning($"Screen: ignoring the requested resolution {width}x{height}");
            return;
        }
        lock (Gate) s_fullScreen = fullscreen;
        var handler = resolutionRequestHandler;
        if (handler == null)
        {
            Log.Info($"Screen: {width}x{height} requested; there is no window, the surface keeps its size");
            return;
        }
        Handlers.Raise(() => handler(width, height, fullscreen), "Screen.SetResolution");
    }

    static void ResetOrientation()
    {
        lock (Gate)
        {
            s_orientation = ScreenOrientation.Portrait;
            s_rotatePortrait = s_rotateUpsideDown = s_rotateLeft = s_rotateRight = true;
            s_fullScreen = false;
        }
    }
}
