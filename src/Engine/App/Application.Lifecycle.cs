namespace Engine.App;

public static partial class Application
{
    static volatile bool s_focused = true;
    static volatile bool s_quitRequested;
    static int s_exitCode;

    /// <summary>Raised with the new state when the window gains or loses focus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised once, when <see cref="Quit()"/> is first called; the preference store saves here.</summary>
    public static event Action? quitting;

    public static bool isFocused => s_focused;

    /// <summary>Whether the game keeps running while the window is not focused.</summary>
    public static bool runInBackground { get; set; }

    /// <summary>Frames per second the loop aims for; -1 (or 0) leaves it to the display.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>True once <see cref="Quit()"/> was called; the player's loop ends when it sees this.</summary>
    public static bool isQuitRequested => s_quitRequested;

    /// <summary>The process exit code the player should end with.</summary>
    public static int exitCode => Volatile.Read(ref s_exitCode);

    /// <summary>Called by the window back end; repeated reports of the same state are ignored.</summary>
    public static void NotifyFocusChanged(bool focused)
    {
        if (s_focused == focused) return;
        s_focused = focused;
        Handlers.Raise(focusChanged, focused, "Application.focusChanged");
    }

    public static void Quit() => Quit(0);

    public static void Quit(int exitCode)
    {
        lock (Gate)
        {
            if (s_quitRequested) return;
            s_exitCode = exitCode;
            s_quitRequested = true;
        }
        Handlers.Raise(quitting, "Application.quitting");
    }

    static void ResetLifecycle()
    {
        s_focused = true;
        s_quitRequested = false;
        s_exitCode = 0;
        focusChanged = null;
        quitting = null;
        runInBackground = false;
        targetFrameRate = -1;
    }
}
