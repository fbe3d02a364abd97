using Engine.Logging;
using Engine.Loop;
using Engine.Time;

// The engine world is static: tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Engine.Tests;

/// <summary>
/// Base for tests that touch the engine world: a fresh world with a manual clock and a captured log,
/// torn down again afterwards.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly CaptureSink Logged = new();
    protected readonly ManualClock Clock = new();

    protected EngineTest()
    {
        Log.SetSinks(Logged);
        EngineRuntime.Reset(Clock);
        Journal.Clear();
    }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
        Journal.Clear();
        Log.SetSinks(new ConsoleSink());
        GC.SuppressFinalize(this);
    }

    /// <summary>Advances the manual clock and runs one frame of that length.</summary>
    protected void Frame(float dt = 0.02f)
    {
        Clock.Advance(dt);
        FrameLoop.RunFrame(dt);
    }

    protected void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }

    protected bool LoggedError(string fragment) => Logged.Contains(fragment, LogLevel.Error);
    protected bool LoggedWarning(string fragment) => Logged.Contains(fragment, LogLevel.Warning);
}
