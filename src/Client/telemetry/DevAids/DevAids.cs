using System.Diagnostics;
using Engine.Core;
using Engine.Logging;

namespace ScriptApi
{
    /// <summary>The crash-report facade for the scripts: it says it started; the rest reports nothing anywhere.</summary>
    public static class BuglyController
    {
        public static void init() => Log.Info("bugly init!");

        public static void updateConfig(string channel, string version) { }

        public static void setUserId(string userId) { }

        public static void release() { }
    }

    /// <summary>The engine's debugger break for the scripts.</summary>
    public static class EngineDebug
    {
        /// <summary>Stops in the attached debugger; without one it says so and the game goes on.</summary>
        public static void Break()
        {
            if (Debugger.IsAttached) Debugger.Break();
            else Log.Info("EngineDebug.Break: no debugger is attached; going on");
        }
    }
}

/// <summary>A test hook the scripts call to see a line in the log.</summary>
public static class TestManager
{
    public static void callTest() => Log.Info("TestManager call");
}

/// <summary>Holds a status text for developer scenes to show.</summary>
public sealed class StatusDebug : Behaviour
{
    public string status = "";
}

/// <summary>
/// Makes every active object believe the application went to the background or came back, for
/// trying pause and focus handling without leaving the game.
/// </summary>
public sealed class simulateSwitchToBackground : Behaviour
{
    public const string PauseMessage = "OnApplicationPause";
    public const string FocusMessage = "OnApplicationFocus";

    /// <summary>Pause true, then focus false, to every active object.</summary>
    public void sendEnterBackgroundMessage()
    {
        GameObject.SendMessageToAll(PauseMessage, true);
        GameObject.SendMessageToAll(FocusMessage, false);
    }

    /// <summary>Focus true, then pause false, to every active object.</summary>
    public void sendEnterFoegroundMessage()
    {
        GameObject.SendMessageToAll(FocusMessage, true);
        GameObject.SendMessageToAll(PauseMessage, false);
    }
}
