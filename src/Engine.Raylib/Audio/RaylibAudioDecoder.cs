using Engine.Audio;
using Engine.Content;
using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Decodes the sound files that content keeps encoded (ogg, mp3, flac, qoa) with raylib's decoders.
/// Decoding needs no audio device, so clips get their samples and length even where nothing is heard.
/// </summary>
public static class RaylibAudioDecoder
{
    /// <summary>Becomes the engine's decoder unless the host chose another.</summary>
    public static void Install() => AudioClipSamples.decoder ??= Decode;

    /// <summary>A clip with the samples of an encoded one, or null (logged) when raylib cannot read it.</summary>
    public static unsafe AudioClip? Decode(AudioClip encoded)
    {
        var bytes = encoded.encodedData;
        if (bytes is null || bytes.Length == 0)
        {
            Log.Warning($"audio: clip '{encoded.name}' has no file to decode");
            return null;
        }
        var wave = RL.LoadWaveFromMemory("." + encoded.encoding, bytes);
        if (!RL.IsWaveValid(wave))
        {
            Log.Warning($"audio: clip '{encoded.name}' is not a readable {encoded.encoding} file");
            return null;
        }
        float* samples = null;
        try
        {
            int frames = (int)wave.SampleCount, channels = (int)wave.Channels, rate = (int)wave.SampleRate;
            if (channels is < 1 or > 16 || rate < 1)
            {
                Log.Warning($"audio: clip '{encoded.name}' decodes to {channels} channels at {rate} Hz, which cannot be played");
                return null;
            }
            if ((long)frames * channels > ContentLimits.MaxAudioSamples)
            {
                Log.Warning($"audio: clip '{encoded.name}' decodes to {(long)frames * channels} samples, more than the {ContentLimits.MaxAudioSamples} allowed");
                return null;
            }
            samples = RL.LoadWaveSamples(wave);
            var data = new float[(long)frames * channels];
            new ReadOnlySpan<float>(samples, data.Length).CopyTo(data);
            var clip = AudioClip.Create(encoded.name, frames, channels, rate);
            clip.SetData(data, 0);
            return clip;
        }
        finally
        {
            if (samples != null) RL.UnloadWaveSamples(samples);
            RL.UnloadWave(wave);
        }
    }
}
