/*
 * Owns the test window, its back end and the thread that runs the jobs handed to Run. The
 * constructor starts that thread and opens the window as its first job; a caller then blocks in
 * Run until its job is done. Dispose closes the back end and the window on the same thread before
 * it ends the queue. Without DISPLAY neither thread nor window is made, and DisplayFact skips the
 * tests that need them.
 */
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Engine.Raylib;

namespace Engine.Raylib.Tests;

/// <summary>A test that needs a display; skipped, saying so, when DISPLAY is not set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowFixture.HasDisplay) Skip = "no display: DISPLAY is not set (./test starts Xvfb for window tests)";
    }
}

/// <summary>
/// One window for all window tests. A GL context belongs to the thread that made it, and xunit moves
/// tests between threads, so every call into raylib goes through one dedicated thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 414, Height = 896;
    readonly BlockingCollection<Action> _work = new();
    readonly Thread? _thread;

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public RaylibWindow? Window { get; private set; }
    public RaylibBackend? Backend { get; private set; }

    public WindowFixture()
    {
        if (!HasDisplay) return;
        _thread = new Thread(() =>
        {
            foreach (var job in _work.GetConsumingEnumerable()) job();
        }) { IsBackground = true, Name = "window tests" };
        _thread.Start();
        Run(() =>
        {
            if (!RaylibWindow.TryOpen(new WindowOptions { Width = Width, Height = Height, Title = "window tests", VSync = false, TargetFps = 0, Resizable = true }, out var w))
                throw new InvalidOperationException("could not open the test window");
            Window = w;
            Backend = new RaylibBackend(w!);
        });
    }

    public void Run(Action action) => Run<object?>(() => { action(); return null; });

    public T Run<T>(Func<T> func)
    {
        if (_thread == null) throw new InvalidOperationException("no display");
        // A job may call Run again: it is already on the window thread, so the call is made
        // directly. Queued, it would wait for the very thread it is occupying.
        if (Thread.CurrentThread == _thread) return func();
        T result = default!;
        ExceptionDispatchInfo? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            // An exception must not escape into the job loop, where it would be unhandled on a
            // bare thread. It is captured here and rethrown to the waiting caller with its first
            // stack trace.
            try { result = func(); }
            catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("the window thread did not answer");
        error?.Throw();
        return result;
    }

    public void Dispose()
    {
        if (_thread == null) return;
        Run(() =>
        {
            Backend?.Dispose();
            Window?.Close();
        });
        // Lets the consuming loop finish once the queue is empty, so that the thread can end and
        // be joined.
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }
