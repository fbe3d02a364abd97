/*
 * Runs one player session from parsed options to a process exit code. Run sets the paths and
 * logging, builds a windowed or headless PlayerPlatform, installs it, and only then wires the
 * client and loads the first scene, since both run on the installed engine. The loop then steps
 * frames in real or simulated time, and shutdown and cleanup follow in reverse order.
 */
using Engine.App;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;
using Engine.Scenes;

namespace Player;

/// <summary>
/// Composes the runtime: logs, folders, the platform (a window or headless, see <see cref="PlayerPlatform"/>)
/// installed into the engine in one step, the client's wiring, and the first scene. Runs frames until the window closes, the game quits, or --frames is reached.
/// </summary>
public static class PlayerHost
{
    public const string FirstScene = "launch";
    /// <summary>
    /// Simulated seconds per headless frame, however long the frame really takes: 600 frames are 10
    /// seconds of game time.
    /// </summary>
    private const float HeadlessFrameTime = 1f / 60f;

    public static int Run(PlayerOptions options)
    {
        var content = Path.GetFullPath(options.ContentDir ?? ContentLocator.DefaultContentDir());
        if (options.DataDir != null) Directory.CreateDirectory(options.DataDir);
        // Must precede the log setup, whose default file lies under persistentDataPath.
        Application.ConfigurePaths(persistent: options.DataDir, packaged: content);

        using var fileSink = OpenLogFile(options.LogFile ?? Path.Combine(Application.persistentDataPath, "player.log"));
        Log.SetSinks(fileSink == null ? [new ConsoleSink()] : [new ConsoleSink(), fileSink]);
        Log.Info($"player: content {content}, data {Application.persistentDataPath}, {(options.Headless ? "headless" : "window")} {options.Width}x{options.Height}");
        if (!Directory.Exists(content))
            Log.Warning($"player: the content folder '{content}' does not exist; build it with ./play or ContentBuilder --source demo --out build/content");

        var platform = options.Headless
            ? PlayerPlatform.Headless(content, options.Width, options.Height)
            : PlayerPlatform.Windowed(content, options.Width, options.Height);
        // Leaves before the try, as nothing has been installed that the finally would need to
        // undo.
        if (platform == null) return 1;
        var window = platform.Window;
        var backend = platform.Description.Render;

        try
        {
            EnginePlatform.Install(platform.Description);
            ClientStartup.Install(content);
            SceneManager.LoadScene(FirstScene);

            var frames = 0;
            while (!Application.isQuitRequested)
            {
                if (window != null)
                {
                    // Events are polled first, so a close request ends the loop before another
                    // frame is run.
                    window.PollEvents();
                    if (window.ShouldClose) { Application.Quit(); break; }
                    FrameLoop.RunFrame();
                }
                else
                {
                    // The clock moves by the same step the frame is given, so both agree on the
                    // time.
                    platform.ManualClock!.Advance(HeadlessFrameTime);
                    FrameLoop.RunFrame(HeadlessFrameTime);
                }
                frames++;
                if (options.Frames > 0 && frames >= options.Frames) break;
            }

            // Taken before the shutdown, while the backend is still running.
            if (options.ScreenshotPath != null)
            {
                // The full path gives a bare file name a real folder, the current one.
                var dir = Path.GetDirectoryName(Path.GetFullPath(options.ScreenshotPath));
                if (dir != null) Directory.CreateDirectory(dir);
                if (backend.SaveScreenshot(options.ScreenshotPath)) Log.Info($"player: screenshot saved to {options.ScreenshotPath}");
                else Log.Error($"player: the screenshot could not be saved to {options.ScreenshotPath}");
            }
            Log.Info($"player: stopped after {frames} frames");
            // Reaching the frame limit leaves the loop with no quit requested, so it is requested
            // here.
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
            // Runs after failures too, and uninstalls before disposing the window that the render
            // backend and input were built on.
            EnginePlatform.Uninstall();
            window?.Dispose();
        }
    }

    /// <summary>
    /// A log file that can't be opened doesn't stop the run: null leaves console logging only. The
    /// message goes to stderr because the log sinks aren't set yet.
    /// </summary>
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
