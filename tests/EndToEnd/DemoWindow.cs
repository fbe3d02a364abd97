using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Loop;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Text;

namespace EndToEnd;

/// <summary>
/// One real window of the size the player opens, for the demo screens tested in this process with scripted input.
/// A GL context belongs to the thread that made it and xunit moves tests between threads, so the window lives on a
/// thread of its own and a test runs its whole body there (<see cref="Run"/>). Opened on first use; it stays open
/// until the test process ends.
/// </summary>
public sealed class DemoWindow
{
    public const int Width = 414, Height = 896;
    static readonly Lazy<DemoWindow> s_shared = new(() => new DemoWindow(), LazyThreadSafetyMode.ExecutionAndPublication);
    readonly BlockingCollection<Action> m_work = new();
    RaylibBackend? m_backend;

    public static DemoWindow Shared => s_shared.Value;

    DemoWindow()
    {
        var thread = new Thread(() =>
        {
            foreach (var job in m_work.GetConsumingEnumerable()) job();
        }) { IsBackground = true, Name = "demo window" };
        thread.Start();
        Run(() =>
        {
            if (!RaylibWindow.TryOpen(new WindowOptions { Width = Width, Height = Height, Title = "demo window tests", VSync = false, TargetFps = 0 }, out var window))
                throw new InvalidOperationException("could not open the demo window");
            m_backend = new RaylibBackend(window!);
        });
    }

    /// <summary>The window's renderer; only on the window's thread.</summary>
    public RaylibBackend Backend => m_backend ?? throw new InvalidOperationException("the window did not open");

    /// <summary>
    /// Makes the window draw the engine's frames: the renderer, a draw step at the end of every frame, and the
    /// installed faces as the default font (the keyboard band writes with it) and for the content's fonts, as the
    /// player has them.
    /// </summary>
    public void Attach()
    {
        RenderSystem.backend = Backend;
        FontLibrary.defaultFont = new Font("Default", RaylibFontLoader.Shared.LoadDefaultChain().ToArray());
        Engine.Content.FontAsset.faceLoader = RaylibFontLoader.Shared;
        FrameLoop.AddHook(FramePhase.Draw, RenderSystem.DrawFrame, 0, "draw");
    }

    /// <summary>Lets go of the renderer (the engine reset that follows removes the draw step).</summary>
    public static void Detach()
    {
        RenderSystem.backend = null;
        FontLibrary.defaultFont = null;
        Engine.Content.FontAsset.faceLoader = null;
    }

    /// <summary>Runs <paramref name="action"/> on the window's thread and hands back what it threw.</summary>
    public void Run(Action action)
    {
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        m_work.Add(() =>
        {
            try { action(); }
            catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromSeconds(180))) throw new TimeoutException("the demo window's thread did not answer");
        error?.Throw();
    }
}
