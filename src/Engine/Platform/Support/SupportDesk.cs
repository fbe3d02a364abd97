using Engine.App;
using Engine.Logging;

namespace Engine.Platform.Support;

/// <summary>The support desk: opens the player's mail program on a message to a support mailbox.</summary>
public interface ISupportDesk
{
    /// <summary>Opens <paramref name="link"/>, a "mailto:" link.</summary>
    void OpenMail(string link);
}

/// <summary>The support desk of this process: the desktop one until the player or a test puts another in its place.</summary>
public static class SupportDesk
{
    static readonly object Gate = new();
    static ISupportDesk? s_desk;

    public static ISupportDesk Current
    {
        get { lock (Gate) return s_desk ??= new DesktopSupportDesk(); }
        set { lock (Gate) s_desk = value; }
    }

    public static void Reset()
    {
        lock (Gate) s_desk = null;
    }
}

/// <summary>
/// The desktop support desk: the link goes to the desktop's link opener ("xdg-open" on Linux) when
/// there is one; otherwise the log says where to write.
/// </summary>
public sealed class DesktopSupportDesk(Func<string, bool>? hasProgram = null) : ISupportDesk
{
    readonly Func<string, bool> _hasProgram = hasProgram ?? OnPath;

    public void OpenMail(string link)
    {
        link ??= "";
        if (!link.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) || link.Length == "mailto:".Length || !UrlOpener.IsAllowed(link, out _))
        {
            Log.Warning("support: not a mail link; nothing is opened");
            return;
        }
        var program = UrlOpener.Command(link, Application.platform).FileName;
        if (!_hasProgram(program))
        {
            Log.Info("support: there is no " + program + " on this desktop to open a mail program; write to " + link["mailto:".Length..]);
            return;
        }
        Log.Info("support: opening the mail program");
        Application.OpenURL(link);
    }

    /// <summary>Whether <paramref name="program"/> is an absolute file or a file in a folder of PATH.</summary>
    public static bool OnPath(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                if (File.Exists(Path.Combine(folder, program))) return true;
            }
            catch (ArgumentException) { }
        }
        return false;
    }
}

/// <summary>A support desk for tests: keeps the links it was asked to open.</summary>
public sealed class RecordingSupportDesk : ISupportDesk
{
    public List<string> Opened { get; } = new();

    public void OpenMail(string link) => Opened.Add(link);
}
