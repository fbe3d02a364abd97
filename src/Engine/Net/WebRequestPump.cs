using Engine.Loop;

namespace Engine.Net;

/// <summary>
/// Takes the answers of running <see cref="WebRequest"/>s into their objects, once a frame at the
/// frame's start, on the main thread. The requests' network work never touches them: it leaves its
/// outcome where this pump finds it.
/// </summary>
internal static class WebRequestPump
{
    static readonly List<WebRequest> s_running = new();
    static bool s_hooked;

    public static int RunningCount => s_running.Count;

    public static void Add(WebRequest request)
    {
        s_running.Add(request);
        if (!s_hooked)
        {
            s_hooked = true;
            FrameLoop.AddHook(FramePhase.FrameStart, Poll, order: -500, name: "web requests");
        }
    }

    /// <summary>Finishes every request whose answer is in; the others wait for a later frame.</summary>
    public static void Poll()
    {
        for (int i = 0; i < s_running.Count;)
        {
            var request = s_running[i];
            if (request.TakeOutcome()) s_running.RemoveAt(i);
            else i++;
        }
    }

    /// <summary>The engine reset dropped the frame hooks: abort what runs and hook in again on the next send.</summary>
    public static void Reset()
    {
        foreach (var request in s_running.ToArray()) request.AbortQuietly();
        s_running.Clear();
        s_hooked = false;
    }
}
