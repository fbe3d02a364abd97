using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Rendering;

/// <summary>
/// Copies of the drawn frame. Between frames (in a routine after <see cref="WaitForEndOfFrame"/>) the back end
/// holds the finished frame, canvases included; <see cref="CaptureAtEndOfFrame"/> does that wait for you.
/// </summary>
public static class ScreenCapture
{
    /// <summary>The last finished frame as a new RGBA32 texture (rows bottom-up); null, with a log line, without a back end.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var b = RenderSystem.backend;
        if (b is null)
        {
            Log.Warning("ScreenCapture: no render back end; nothing to capture");
            return null;
        }
        return b.CaptureScreen();
    }

    /// <summary>
    /// Copies the frame into <paramref name="target"/> (stretched to its size), without a read-back to the CPU.
    /// Call it after <see cref="WaitForEndOfFrame"/> to get the whole frame. False, with a log line, without a
    /// back end or a target.
    /// </summary>
    public static bool CaptureScreenshotIntoRenderTexture(RenderTexture? target)
    {
        var b = RenderSystem.backend;
        if (b is null)
        {
            Log.Warning("ScreenCapture: no render back end; nothing to capture");
            return false;
        }
        if (target is null)
        {
            Log.Warning("ScreenCapture: no render texture to capture into");
            return false;
        }
        return b.CopyScreenTo(target);
    }

    /// <summary>Writes the frame to a PNG (when the frame ends, if called during one).</summary>
    public static bool CaptureScreenshot(string path)
    {
        var b = RenderSystem.backend;
        if (b is null)
        {
            Log.Warning($"ScreenCapture: no render back end; '{path}' not written");
            return false;
        }
        return b.SaveScreenshot(path);
    }

    /// <summary>Waits for the end of this frame on <paramref name="host"/>, then hands the capture to <paramref name="done"/>.</summary>
    public static Coroutine? CaptureAtEndOfFrame(Behaviour host, Action<Texture2D?> done)
    {
        if (!EngineObject.IsAlive(host) || done is null) return null;
        return host.StartCoroutine(Capture(done));
    }

    static IEnumerator Capture(Action<Texture2D?> done)
    {
        yield return new WaitForEndOfFrame();
        Texture2D? shot = CaptureScreenshotAsTexture();
        try { done(shot); }
        catch (Exception ex) { Log.Exception(ex, "ScreenCapture callback"); }
    }
}
