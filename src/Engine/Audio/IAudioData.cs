namespace Engine.Audio;

/// <summary>
/// What the audio engine needs of a sound: its format and its samples, interleaved floats in -1..1.
/// Clip assets implement it; so can a sound made in code.
/// </summary>
public interface IAudioData
{
    string name { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    int samples { get; }

    int channels { get; }

    /// <summary>Sample frames per second.</summary>
    int frequency { get; }

    /// <summary>Seconds.</summary>
    float length { get; }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on; false when there are none.</summary>
    bool GetData(float[] data, int offsetSamples);
}

/// <summary>Checks shared by the back ends, so that every back end refuses the same clips with the same words.</summary>
public static class AudioData
{
    /// <summary>Null when the clip can be played, else why not.</summary>
    public static string? Problem(IAudioData? clip)
    {
        if (clip is null) return "no clip";
        if (clip is Core.EngineObject o && !Core.EngineObject.IsAlive(o)) return "the clip is destroyed";
        if (clip.channels < 1) return $"clip '{clip.name}' has no samples to play (channels {clip.channels})";
        if (clip.frequency < 1) return $"clip '{clip.name}' has no sample rate";
        if (clip.samples < 0) return $"clip '{clip.name}' has a negative length";
        return null;
    }

    /// <summary>The clip's length in seconds from its frames, whatever its own property says.</summary>
    public static double Seconds(IAudioData clip) => clip.frequency > 0 ? (double)clip.samples / clip.frequency : 0;
}
