using Engine.App;
using Engine.Logging;
using Engine.Loop;
using Engine.Prefs;
using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// Ties the platform facts, input, preferences and drawing into the frame loop: input is read at the
/// start of each frame, the frame is drawn in the draw phase, focus and quit reach every behaviour,
/// and the preference store is saved on quit. Installed once; survives <see cref="EngineRuntime.Reset"/>, which hooks it in again.
/// </summary>
public static class EngineServices
{
    private static bool s_installed;

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        AddHooks();
        Application.focusChanged += OnFocusChanged;
        Application.quitting += OnQuitting;
    }

    /// <summary>The reset dropped every frame hook; once installed, the services hook in again.</summary>
    internal static void Reset()
    {
        if (s_installed) AddHooks();
    }

    private static void AddHooks()
    {
        FrameLoop.AddHook(FramePhase.Input, Engine.Input.Input.BeginFrame, order: -1000, name: "input");
        FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame, order: 0, name: "draw");
        FrameLoop.AddHook(FramePhase.FrameEnd, Prefs.Prefs.Tick, order: 1000, name: "prefs");
    }

    private static void OnFocusChanged(bool focused)
    {
        EngineRuntime.NotifyFocus(focused);
        // Desktop focus loss is the nearest thing to a phone's pause.
        if (!Application.runInBackground) EngineRuntime.NotifyPause(!focused);
    }

    private static void OnQuitting()
    {
        EngineRuntime.NotifyQuit();
        try { Prefs.Prefs.Save(); }
        catch (Exception e) { Log.Exception(e, "saving preferences on quit"); }
    }
}
