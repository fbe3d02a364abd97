using Engine.Logging;

namespace ScriptApi;

/// <summary>
/// Clean-up steps of the restart that belong to parts of the client arriving later: the tween
/// engine, the text-input overlay and the rich-text caches. Each owner plugs its step in when it
/// comes; until then the restart skips the step.
/// </summary>
public static class ReloadHooks
{
    /// <summary>Kills every running tween.</summary>
    public static Action? KillAllTweens { get; set; }

    /// <summary>Replaces the text-input overlay's prepare, show and send-key handlers with ones that do nothing.</summary>
    public static Action? ResetTextInputHandlers { get; set; }

    /// <summary>Releases the rich-text caches.</summary>
    public static Action? ReleaseRichTextCaches { get; set; }

    /// <summary>Runs a step; a failing one is logged and the restart goes on.</summary>
    internal static void Run(Action? step, string what)
    {
        if (step == null) return;
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "ReloadGame: " + what);
        }
    }

    /// <summary>Forgets every step (tests).</summary>
    internal static void Reset()
    {
        KillAllTweens = null;
        ResetTextInputHandlers = null;
        ReleaseRichTextCaches = null;
    }
}
