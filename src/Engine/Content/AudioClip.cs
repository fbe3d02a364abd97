using Engine.Core;

namespace Engine.Content;

/// <summary>How far a clip's samples are available.</summary>
public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// A sound: its format facts and its samples, interleaved floats in -1..1, when the encoding is one we decode
/// (WAV PCM and float). Other encodings keep their file bytes in <see cref="encodedData"/> for a player that
/// can read them, and report no samples.
/// </summary>
public sealed class AudioClip : EngineObject
{
    float[]? _data;

    AudioClip(int samples, int channels, int frequency, float[]? data, string encoding, byte[]? encodedData)
    {
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        _data = data;
        this.encoding = encoding;
        this.encodedData = encodedData;
        loadState = data is not null || encodedData is not null ? AudioDataLoadState.Loaded : AudioDataLoadState.Failed;
    }

    /// <summary>A silent clip to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels is < 1 or > WavDecoder.MaxChannels || frequency is < 1 or > WavDecoder.MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"clip '{name}': {lengthSamples} samples, {channels} channels, {frequency} Hz");
        return new AudioClip(lengthSamples, channels, frequency, new float[(long)lengthSamples * channels], "pcm", null) { name = name ?? "" };
    }

    /// <summary>A clip from sound file bytes: WAV is decoded, anything else is kept encoded.</summary>
    internal static AudioClip FromFile(ReadOnlyMemory<byte> file, string format, string entryName)
    {
        if (format == "wav")
        {
            // Decoded (and checked against the limits) before the file is copied to be kept.
            var wav = WavDecoder.Decode(file.Span, entryName);
            return new AudioClip(wav.Samples, wav.Channels, wav.Frequency, wav.Data, "pcm", file.ToArray());
        }
        return new AudioClip(0, 0, 0, null, format, file.ToArray());
    }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int samples { get; }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>Seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>"pcm" for decoded samples, otherwise the file format ("ogg", "mp3").</summary>
    public string encoding { get; }

    /// <summary>The sound file as stored, or null for a clip made in code.</summary>
    public byte[]? encodedData { get; }

    public AudioDataLoadState loadState { get; }

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on; false when there are none.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (_data is null || data is null || offsetSamples < 0 || offsetSamples > samples) return false;
        var start = (long)offsetSamples * channels;
        var count = (int)Math.Min(data.Length, _data.LongLength - start);
        Array.Copy(_data, start, data, 0, count);
        return true;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on; false when the clip has no samples.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (_data is null || data is null || offsetSamples < 0 || offsetSamples > samples) return false;
        var start = (long)offsetSamples * channels;
        var count = (int)Math.Min(data.Length, _data.LongLength - start);
        Array.Copy(data, 0, _data, start, count);
        return true;
    }
}
