using System.Globalization;
using Engine.Content;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// The client settings that bound what one content asset may make its decoder build (images, sounds,
/// objects of a template); read when the content facade starts. A missing setting keeps the default.
/// </summary>
internal static class ContentLimitSettings
{
    public const string MaxTexturePixels = "contentMaxTexturePixels";
    public const string MaxAudioSamples = "contentMaxAudioSamples";
    public const string MaxObjectsPerFile = "contentMaxObjectsPerFile";

    internal static void Apply(ClientSettings settings)
    {
        ContentLimits.MaxTexturePixels = Read(settings, MaxTexturePixels, ContentLimits.DefaultMaxTexturePixels, long.MaxValue);
        ContentLimits.MaxAudioSamples = Read(settings, MaxAudioSamples, ContentLimits.DefaultMaxAudioSamples, long.MaxValue);
        ContentLimits.MaxObjectsPerFile = (int)Read(settings, MaxObjectsPerFile, ContentLimits.DefaultMaxObjectsPerFile, int.MaxValue);
    }

    static long Read(ClientSettings settings, string name, long fallback, long most)
    {
        var text = settings.Get(name, "");
        if (text.Length == 0) return fallback;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= most) return value;
        Log.Warning("settings: " + name + " is not a positive whole number; " + fallback + " is used");
        return fallback;
    }
}
