using Engine.Logging;
using Engine.Loop;
using Engine.Time;

namespace Client.Tests.Common;

/// <summary>
/// A fresh engine world with a manual clock and a captured log for each test, torn down again
/// afterwards (the engine world is process-wide, so these tests run one at a time).
/// </summary>
[Collection(ClientStatics.Name)]
public abstract class EngineWorldTest : IDisposable
{
    protected readonly CaptureSink Logged = new();
    protected readonly ManualClock Clock = new();

    protected EngineWorldTest()
    {
        Log.AddSink(Logged);
        EngineRuntime.Reset(Clock);
    }

    public virtual void Dispose()
    {
        EngineRuntime.Reset();
        Log.RemoveSink(Logged);
        GC.SuppressFinalize(this);
    }

    /// <summary>Advances the clock and runs one frame of that length.</summary>
    protected void Frame(float dt = 0.02f)
    {
        Clock.Advance(dt);
        FrameLoop.RunFrame(dt);
    }

    protected void Frames(int count, float dt = 0.02f)
    {
        for (int i = 0; i < count; i++) Frame(dt);
    }
}
