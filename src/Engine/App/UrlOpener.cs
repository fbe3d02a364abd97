using System.Diagnostics;

namespace Engine.App;

/// <summary>
/// Hands a web or mail link to the desktop. The URL is always passed as one argument to the
/// opener program, never through a shell, and only schemes that open a browser or mail program pass.
/// </summary>
public static class UrlOpener
{
    static readonly string[] AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>True when <paramref name="url"/> is an absolute http, https or mailto link; otherwise says why not.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "the URL is empty"; return false; }
        if (url.Any(char.IsControl)) { reason = "the URL contains control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "the URL is not absolute"; return false; }
        if (!AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            reason = $"the scheme '{uri.Scheme}' is not one of http, https, mailto";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) { reason = "the URL has no host"; return false; }
        return true;
    }

    /// <summary>The program that opens links on <paramref name="platform"/>, with the URL as its single argument.</summary>
    public static ProcessStartInfo Command(string url, RuntimePlatform platform)
    {
        var program = platform switch
        {
            RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "explorer.exe",
            RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "open",
            _ => "xdg-open",
        };
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        return start;
    }
}
