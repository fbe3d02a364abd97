using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second to pace to; 0 leaves pacing to vsync alone.</summary>
    public int TargetFps { get; init; } = 60;
    public bool Hidden { get; init; }
    public int MinWidth { get; init; } = 160;
    public int MinHeight { get; init; } = 120;
}

/// <summary>
/// The one native window (raylib allows one per process). Window-state changes are checked once per
/// frame in <see cref="PollEvents"/> and reported through <see cref="FocusChanged"/> and <see cref="Resized"/>.
/// Not thread-safe: open, draw and poll on one thread.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    static RaylibWindow? s_current;
    bool _focused;
    int _width, _height;
    bool _presentedSinceLastPoll;

    RaylibWindow(WindowOptions options)
    {
        Options = options;
        _width = RL.GetScreenWidth();
        _height = RL.GetScreenHeight();
        _focused = RL.IsWindowFocused();
    }

    /// <summary>The open window, if any.</summary>
    public static RaylibWindow? Current => s_current;

    public WindowOptions Options { get; }
    public bool IsOpen { get; private set; } = true;

    /// <summary>Raised with the new focus state when the window gains or loses focus.</summary>
    public event Action<bool>? FocusChanged;
    /// <summary>Raised with the new size in pixels when the window is resized.</summary>
    public event Action<int, int>? Resized;

    public int Width => IsOpen ? RL.GetRenderWidth() : 0;
    public int Height => IsOpen ? RL.GetRenderHeight() : 0;
    public bool IsFocused => IsOpen && RL.IsWindowFocused();

    /// <summary>True once the user asked to close the window (the close button; Escape is left to the game).</summary>
    public bool ShouldClose => !IsOpen || RL.WindowShouldClose();

    /// <summary>Opens the window; false, with a log line, when there is no display or it cannot be made.</summary>
    public static bool TryOpen(WindowOptions options, out RaylibWindow? window)
    {
        window = null;
        if (s_current != null)
        {
            Log.Warning("window: a window is already open; raylib supports one");
            return false;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Log.Error("window: no display (DISPLAY is not set); run headless or under a desktop or Xvfb");
            return false;
        }
        var width = Math.Clamp(options.Width, 1, 16384);
        var height = Math.Clamp(options.Height, 1, 16384);
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            ConfigFlags flags = 0;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            if (options.VSync) flags |= ConfigFlags.VSyncHint;
            if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
            RL.SetConfigFlags(flags);
            RL.InitWindow(width, height, options.Title);
            if (!RL.IsWindowReady())
            {
                Log.Error("window: raylib could not open a window (see its log above)");
                return false;
            }
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetTargetFPS(Math.Max(0, options.TargetFps));
            if (options.Resizable) RL.SetWindowMinSize(Math.Max(1, options.MinWidth), Math.Max(1, options.MinHeight));
        }
        catch (DllNotFoundException ex)
        {
            Log.Error($"window: the raylib native library is missing: {ex.Message}");
            return false;
        }
        window = s_current = new RaylibWindow(options);
        Log.Info($"window: opened {window.Width}x{window.Height} \"{options.Title}\"");
        return true;
    }

    /// <summary>
    /// Checks focus and size, raising the events for what changed. OS events are pumped by the back end's
    /// EndFrame; when no frame was presented since the last call, they are pumped here instead.
    /// </summary>
    public void PollEvents()
    {
        if (!IsOpen) return;
        if (!_presentedSinceLastPoll) RL.PollInputEvents();
        _presentedSinceLastPoll = false;

        var focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Raise(() => FocusChanged?.Invoke(focused), "focus");
        }
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w != _width || h != _height)
        {
            _width = w;
            _height = h;
            Raise(() => Resized?.Invoke(w, h), "resize");
        }
    }

    static void Raise(Action handler, string what)
    {
        try { handler(); }
        catch (Exception ex) { Log.Exception(ex, $"window: a {what} handler failed"); }
    }

    internal void NotePresented() => _presentedSinceLastPoll = true;

    public void SetTitle(string title)
    {
        if (IsOpen) RL.SetWindowTitle(title ?? "");
    }

    public void SetSize(int width, int height)
    {
        if (IsOpen && width > 0 && height > 0) RL.SetWindowSize(width, height);
    }

    /// <summary>Resizes the window and enters or leaves full screen as asked.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (!IsOpen) return;
        if (RL.IsWindowFullscreen() != fullScreen) RL.ToggleFullscreen();
        SetSize(width, height);
        Log.Info($"window: resolution {width}x{height}" + (fullScreen ? ", full screen" : ""));
    }

    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        RL.CloseWindow();
        if (ReferenceEquals(s_current, this)) s_current = null;
        Log.Info("window: closed");
    }

    public void Dispose() => Close();
}
