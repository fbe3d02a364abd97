using Engine.Imaging;
using Engine.Logging;

namespace Engine.Rendering;

/// <summary>
/// A back end's screenshot writing. A shot asked for mid-frame waits for <see cref="WritePending"/> at the frame's
/// end, so the file holds the whole picture rather than what was drawn so far.
/// </summary>
public sealed class ScreenshotQueue(string logPrefix, Func<Texture2D?> capture)
{
    readonly List<string> _pending = new();

    /// <summary>Writes the PNG now, or queues it when <paramref name="inFrame"/>; false for an empty path or a failed write.</summary>
    public bool Save(string path, bool inFrame)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning($"{logPrefix}: screenshot path is empty");
            return false;
        }
        if (inFrame)
        {
            _pending.Add(path);
            return true;
        }
        return Write(path);
    }

    /// <summary>Writes every queued shot; the back end calls this once the frame is finished.</summary>
    public void WritePending()
    {
        foreach (var path in _pending) Write(path);
        _pending.Clear();
    }

    bool Write(string path)
    {
        var shot = capture();
        var ok = shot != null && Png.TrySave(shot, path);
        if (ok) Log.Info($"{logPrefix}: screenshot saved to {path}");
        return ok;
    }
}
