using Engine.App;
using Engine.Audio;
using Engine.Raylib.Audio;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Time;

namespace Player;

/// <summary>
/// Composes the runtime: logs, folders, the window or the headless back end, the engine loop,
/// and the first scene. Runs frames until the window closes, the game quits, or --frames is reached.
/// </summary>
public static class PlayerHost
{
    public const string FirstScene = "launch";
    private const float HeadlessFrameTime = 1f / 60f;

    public static int Run(PlayerOptions options)
    {
        var content = Path.GetFullPath(options.ContentDir ?? ContentLocator.DefaultContentDir());
        if (options.DataDir != null) Directory.CreateDirectory(options.DataDir);
        Application.ConfigurePaths(persistent: options.DataDir, packaged: content);

        using var fileSink = OpenLogFile(options.LogFile ?? Path.Combine(Application.persistentDataPath, "player.log"));
        Log.SetSinks(fileSink == null ? [new ConsoleSink()] : [new ConsoleSink(), fileSink]);
        Log.Info($"player: content {content}, data {Application.persistentDataPath}, {(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}");
        if (!Directory.Exists(content))
            Log.Warning($"player: the content folder '{content}' does not exist; build it with ./play or ContentBuilder --source demo --out build/content");

        RaylibWindow? window = null;
        IRenderBackend backend;
        IClock clock;
        ManualClock? manualClock = null;
        if (options.Headless)
        {
            backend = new HeadlessBackend(options.Width, options.Height);
            clock = manualClock = new ManualClock();
        }
        else
        {
            if (!RaylibWindow.TryOpen(new WindowOptions { Width = options.Width, Height = options.Height, Title = "Game" }, out window) || window == null)
            {
                Log.Error("player: the window could not be opened (is there a display?); run with --headless to play without one");
                return 1;
            }
            backend = new RaylibBackend(window);
            clock = new StopwatchClock();
            Engine.Input.Input.SetSource(new RaylibInput(window));
            window.FocusChanged += Application.NotifyFocusChanged;
            window.Resized += (w, h) => Screen.SetMetrics(w, h, Screen.dpi);
        }

        try
        {
            EngineRuntime.Reset(clock);
            EngineServices.Install();
            RenderSystem.backend = backend;
            Screen.SetMetrics(backend.ScreenWidth, backend.ScreenHeight, Screen.dpi);
            SceneManager.sceneSource = new FolderSceneSource(Path.Combine(content, "scenes"));
            FontSetup.Install();
            RaylibAudioDecoder.Install();
            // A machine without a sound device gets the silent back end, with one log line.
            if (window != null) AudioSystem.backend = RaylibAudioBackend.Open();
            ClientStartup.Install(content);
            SceneManager.LoadScene(FirstScene);

            var frames = 0;
            while (!Application.isQuitRequested)
            {
                if (window != null)
                {
                    window.PollEvents();
                    if (window.ShouldClose) { Application.Quit(); break; }
                    FrameLoop.RunFrame();
                }
                else
                {
                    manualClock!.Advance(HeadlessFrameTime);
                    FrameLoop.RunFrame(HeadlessFrameTime);
                }
                frames++;
                if (options.Frames > 0 && frames >= options.Frames) break;
            }

            if (options.ScreenshotPath != null)
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath));
                if (dir != null) Directory.CreateDirectory(dir);
                if (backend.SaveScreenshot(options.ScreenshotPath)) Log.Info($"player: screenshot saved to {options.ScreenshotPath}");
                else Log.Error($"player: the screenshot could not be saved to {options.ScreenshotPath}");
            }
            Log.Info($"player: stopped after {frames} frames");
            if (!Application.isQuitRequested) Application.Quit();
            EngineRuntime.Shutdown();
            return Application.exitCode;
        }
        catch (Exception e)
        {
            Log.Exception(e, "player");
            return 1;
        }
        finally
        {
            RenderSystem.backend = null;
            AudioSystem.Shutdown();
            window?.Dispose();
        }
    }

    private static FileSink? OpenLogFile(string path)
    {
        try { return new FileSink(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"player: cannot write the log file '{path}': {e.Message}");
            return null;
        }
    }
}
