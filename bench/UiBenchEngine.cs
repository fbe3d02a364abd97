using Engine.App;
using Engine.Logging;
using Engine.Loop;

namespace Bench;

/// <summary>The engine as the UI benchmarks run it: a fresh world, no log output, and the same portrait phone screen, so their figures compare.</summary>
static class UiBenchEngine
{
    public static void Start()
    {
        Log.SetSinks();
        EngineRuntime.Reset();
        Screen.SetMetrics(1080, 1920, 96f);
    }

    /// <summary>Empties the world and gives back the screen and the console log, for whatever runs next.</summary>
    public static void Stop()
    {
        EngineRuntime.Reset();
        Screen.ResetForTests();
        Log.SetSinks(new ConsoleSink());
    }
}
