using Engine.App;
using Engine.Hosting;
using Engine.Logging;
using Engine.Raylib;
using Engine.Raylib.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;

namespace Player;

/// <summary>
/// The machine the player runs on, as one engine platform description: a window (raylib drawing,
/// input, sound and decoders) or headless (the headless renderer on a simulated clock, no input, no
/// sound), the content's scenes and built-in resources, and the installed system fonts.
/// </summary>
public sealed class PlayerPlatform
{
    /// <summary>The built-in resources bundle, beside the scenes in the packaged content folder.</summary>
    public const string ResourcesFile = "resources.bundra";

    PlayerPlatform(PlatformDescription description, RaylibWindow? window, ManualClock? manualClock)
    {
        Description = description;
        Window = window;
        ManualClock = manualClock;
    }

    public PlatformDescription Description { get; }

    /// <summary>The window; null when headless.</summary>
    public RaylibWindow? Window { get; }

    /// <summary>The clock a headless run advances by hand each frame; null with a window.</summary>
    public ManualClock? ManualClock { get; }

    /// <summary>The window platform, or null (logged) when no window can be opened.</summary>
    public static PlayerPlatform? Windowed(string content, int width, int height)
    {
        if (!RaylibWindow.TryOpen(new WindowOptions { Width = width, Height = height, Title = "Game" }, out var window) || window == null)
        {
            Log.Error("player: the window could not be opened (is there a display?); run with --headless to play without one");
            return null;
        }
        window.FocusChanged += Application.NotifyFocusChanged;
        window.Resized += (w, h) => Screen.SetMetrics(w, h, Screen.dpi);
        Screen.resolutionRequestHandler = window.SetResolution;
        // A machine without a sound device gets the silent back end, with one log line.
        var description = Describe(content, new RaylibBackend(window), new StopwatchClock(), new RaylibInput(window), RaylibAudioBackend.Open());
        return new PlayerPlatform(description, window, null);
    }

    /// <summary>The headless platform: frames drawn off screen and timed by a clock the host advances.</summary>
    public static PlayerPlatform Headless(string content, int width, int height, ManualClock? clock = null)
    {
        clock ??= new ManualClock();
        return new PlayerPlatform(Describe(content, new HeadlessBackend(width, height), clock, input: null, audio: null), null, clock);
    }

    static PlatformDescription Describe(string content, IRenderBackend render, IClock clock, Engine.Input.IInputSource? input, Engine.Audio.IAudioBackend? audio) => new()
    {
        Render = render,
        Clock = clock,
        Input = input,
        Audio = audio,
        // Decoding needs no sound device: a headless run still learns clip lengths.
        AudioDecoder = RaylibAudioDecoder.Decode,
        FontFaces = RaylibFontLoader.Shared,
        DefaultFont = FontSetup.LoadDefaultFont(),
        DefaultFontNames = FontSetup.DefaultNames,
        Scenes = new FolderSceneSource(Path.Combine(content, "scenes")),
        ResourcesBundle = Path.Combine(content, ResourcesFile),
        // The phone services stay the desktop ones, which take their folders from the application.
        Device = new DeviceServices(),
    };
}
