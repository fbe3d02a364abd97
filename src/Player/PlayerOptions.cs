using System.Globalization;

namespace Player;

/// <summary>What the command line asked of the player.</summary>
public sealed class PlayerOptions
{
    public const int DefaultWidth = 414;
    public const int DefaultHeight = 896;

    /// <summary>The packaged content folder; null means the demo content the build produces.</summary>
    public string? ContentDir { get; private set; }
    /// <summary>The writable data root; null means the XDG data folder.</summary>
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Stop after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public string? LogFile { get; private set; }
    public bool ShowHelp { get; private set; }

    public const string Usage =
        """
        usage: Player [options]
          --content DIR      packaged content folder (default: the demo content built into build/content)
          --data DIR         writable data root (default: the XDG data folder)
          --headless         run without a window
          --frames N         stop after N frames
          --screenshot FILE  save the last frame as a PNG
          --size WxH         window size in pixels (default 414x896, half the 828x1792 reference screen)
          --log FILE         log file (default: player.log in the data root)
          --help             this text
        """;

    /// <summary>Parses the arguments; on failure returns null and a message naming the bad argument.</summary>
    public static PlayerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new PlayerOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--content": o.ContentDir = Value(); if (o.ContentDir == null) { error = "--content needs a folder"; return null; } break;
                case "--data": o.DataDir = Value(); if (o.DataDir == null) { error = "--data needs a folder"; return null; } break;
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--log": o.LogFile = Value(); if (o.LogFile == null) { error = "--log needs a file"; return null; } break;
                case "--screenshot": o.ScreenshotPath = Value(); if (o.ScreenshotPath == null) { error = "--screenshot needs a file"; return null; } break;
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, got '{v}'";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    if (!TryParseSize(v, out var w, out var h))
                    {
                        error = $"--size needs WIDTHxHEIGHT between 16 and 8192, got '{v}'";
                        return null;
                    }
                    o.Width = w; o.Height = h;
                    break;
                }
                default:
                    error = $"unknown argument '{arg}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Checks that the places the options name can be used: --data and --content must not be
    /// files, the data root must be creatable, the log file must be writable and the screenshot
    /// must not be a folder. Creates the data root and the log file, as the run would at once. On
    /// failure returns false and one line naming the option and the place.
    /// </summary>
    public bool CheckPlaces(out string? error)
    {
        error = null;
        try
        {
            if (DataDir != null)
            {
                if (File.Exists(DataDir)) { error = $"--data '{DataDir}' is a file, not a folder"; return false; }
                Directory.CreateDirectory(DataDir);
            }
            if (ContentDir != null && File.Exists(ContentDir)) { error = $"--content '{ContentDir}' is a file, not a folder"; return false; }
            if (ScreenshotPath != null && Directory.Exists(ScreenshotPath)) { error = $"--screenshot '{ScreenshotPath}' is a folder, not a file"; return false; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--data '{DataDir}' cannot be made into a folder: {e.Message}";
            return false;
        }
        if (LogFile != null)
        {
            try
            {
                if (Directory.Exists(LogFile)) { error = $"--log '{LogFile}' is a folder, not a file"; return false; }
                using var probe = new FileStream(LogFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"--log '{LogFile}' cannot be written: {e.Message}";
                return false;
            }
        }
        return true;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text == null) return false;
        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0) return false;
        return int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 16 and <= 8192 && height is >= 16 and <= 8192;
    }
}
