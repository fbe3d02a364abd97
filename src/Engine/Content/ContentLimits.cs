namespace Engine.Content;

/// <summary>
/// How much one asset may make its decoder build. Bundle payloads are outside input: a few kilobytes can
/// announce an image of 16384 × 16384 pixels, a sound of 256 MiB or a template of a million objects. Each
/// decoder checks what it is about to make against these limits before it allocates for it, and refuses the
/// asset with a reason instead. The host may change them before content loads (docs/formats.md lists them);
/// values below 1 count as 1.
/// </summary>
public static class ContentLimits
{
    /// <summary>4096 × 4096: 64 MiB of RGBA.</summary>
    public const long DefaultMaxTexturePixels = 4096L * 4096;

    /// <summary>2^25 samples (all channels counted): 128 MiB of floats, about six minutes of 44.1 kHz stereo.</summary>
    public const long DefaultMaxAudioSamples = 1L << 25;

    /// <summary>Objects and components of one scene or template file.</summary>
    public const int DefaultMaxObjectsPerFile = 100_000;

    static long s_maxTexturePixels = DefaultMaxTexturePixels;
    static long s_maxAudioSamples = DefaultMaxAudioSamples;
    static int s_maxObjectsPerFile = DefaultMaxObjectsPerFile;

    /// <summary>Largest width × height of a decoded texture.</summary>
    public static long MaxTexturePixels
    {
        get => Volatile.Read(ref s_maxTexturePixels);
        set => Volatile.Write(ref s_maxTexturePixels, Math.Max(1, value));
    }

    /// <summary>Largest number of decoded samples of one sound, all channels counted.</summary>
    public static long MaxAudioSamples
    {
        get => Volatile.Read(ref s_maxAudioSamples);
        set => Volatile.Write(ref s_maxAudioSamples, Math.Max(1, value));
    }

    /// <summary>Largest number of objects plus components one scene or template file may describe.</summary>
    public static int MaxObjectsPerFile
    {
        get => Volatile.Read(ref s_maxObjectsPerFile);
        set => Volatile.Write(ref s_maxObjectsPerFile, Math.Max(1, value));
    }

    /// <summary>Puts every limit back to its default.</summary>
    public static void Reset()
    {
        MaxTexturePixels = DefaultMaxTexturePixels;
        MaxAudioSamples = DefaultMaxAudioSamples;
        MaxObjectsPerFile = DefaultMaxObjectsPerFile;
    }
}
