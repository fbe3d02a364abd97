using Engine.Content;
using Engine.Core;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// Turns a clip into samples a back end can play. Clips decoded on load (WAV, or made in code) play as
/// they are; encoded ones (ogg, mp3) go through <see cref="decoder"/>, once per clip, when a host has
/// installed one. Every back end refuses the same clips with the same words.
/// </summary>
public static class AudioClipSamples
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, Decoded> s_decoded = new();

    sealed record Decoded(AudioClip? clip);

    /// <summary>Decodes an encoded clip into one with samples, or returns null (and logs why); null when the build has none.</summary>
    public static Func<AudioClip, AudioClip?>? decoder { get; set; }

    /// <summary>Null when the clip can be played, else why not.</summary>
    public static string? Problem(AudioClip? clip)
    {
        if (clip is null) return "no clip";
        if (!EngineObject.IsAlive(clip)) return "the clip is destroyed";
        if (clip.encoding != "pcm") return $"clip '{clip.name}' is encoded as {clip.encoding} and there is no decoder for it";
        if (clip.channels < 1) return $"clip '{clip.name}' has no samples to play";
        if (clip.frequency < 1) return $"clip '{clip.name}' has no sample rate";
        return null;
    }

    /// <summary>The clip's length in seconds from its frames.</summary>
    public static double Seconds(AudioClip clip) => clip.frequency > 0 ? (double)clip.samples / clip.frequency : 0;

    /// <summary>
    /// The clip itself when it has samples; for an encoded clip, its decoded twin (made on first use and
    /// kept while the clip lives); otherwise the clip, which the back end then refuses with a reason.
    /// </summary>
    public static AudioClip? Playable(AudioClip? clip)
    {
        if (clip is null || !EngineObject.IsAlive(clip) || clip.encoding == "pcm") return clip;
        var decode = decoder;
        if (decode is null) return clip;
        var decoded = s_decoded.GetValue(clip, c => new Decoded(TryDecode(decode, c))).clip;
        return decoded ?? clip;
    }

    static AudioClip? TryDecode(Func<AudioClip, AudioClip?> decode, AudioClip clip)
    {
        try { return decode(clip); }
        catch (Exception e)
        {
            Log.Warning($"audio: clip '{clip.name}' ({clip.encoding}) could not be decoded: {e.Message}");
            return null;
        }
    }
}
