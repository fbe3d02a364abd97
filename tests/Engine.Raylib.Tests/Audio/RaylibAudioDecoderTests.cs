/*
 * Checks that a compressed sound stored in an in-memory asset bundle comes out of
 * RaylibAudioDecoder as playable samples, or as null with a logged warning when the bytes don't
 * match their stated format. Encoded packs the bytes and loads them back as a clip, and QoaFile
 * supplies real bytes by having raylib export a tone. xUnit builds a new instance per test, so the
 * log sink and the temporary folder belong to one test and go away in Dispose, together with the
 * loaded bundles.
 */
using Engine.Audio;
using Engine.Content;
using Engine.Logging;
using Engine.Raylib.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests.Audio;

/// <summary>Encoded clips decoded by raylib, which needs no audio device.</summary>
[Collection(AudioCollection.Name)]
public sealed class RaylibAudioDecoderTests : IDisposable
{
    readonly CaptureSink _log = new();
    readonly string _folder = Path.Combine(Path.GetTempPath(), "audio-decoder-" + Guid.NewGuid().ToString("N"));

    public RaylibAudioDecoderTests()
    {
        Log.AddSink(_log);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Log.RemoveSink(_log);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    static AudioClip Encoded(string name, byte[] file, string format)
    {
        // A new GUID in the bundle name keeps clips loaded by different tests from sharing a
        // bundle name.
        var bytes = new BundleWriter("decoder-" + Guid.NewGuid().ToString("N")).AddAudio(name, file, format).ToArray();
        return AssetBundle.LoadFromMemory(bytes)!.LoadAsset<AudioClip>(name)!;
    }

    /// <summary>A sound file written by raylib itself, so the test needs no encoder of its own.</summary>
    unsafe byte[] QoaFile(int frames, int channels, int rate)
    {
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(1000 * Math.Sin(i * 0.1));
        var path = Path.Combine(_folder, "tone.qoa");
        fixed (short* data = samples)
        {
            // SampleCount is given in frames, not in array elements: 5120 stereo frames take 10240
            // shorts. The array stays pinned while native code reads it through Data.
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)rate, SampleSize = 16, Channels = (uint)channels, Data = data };
            Assert.True(RL.ExportWave(wave, path));
        }
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void AnEncodedClipDecodesToItsFramesChannelsAndRate()
    {
        var song = Encoded("song", QoaFile(frames: 5120, channels: 2, rate: 22050), "qoa");
        // Before decoding, the clip holds only encoded bytes and reports a length of zero.
        Assert.Equal(0, song.samples);

        var decoded = RaylibAudioDecoder.Decode(song)!;
        Assert.Equal(("song", 5120, 2, 22050), (decoded.name, decoded.samples, decoded.channels, decoded.frequency));
        var data = new float[20];
        Assert.True(decoded.GetData(data, 0));
        // The tone starts at sin(0) = 0, so the check looks for a non-zero value somewhere in the
        // first 20 rather than at the start.
        Assert.Contains(data, f => f != 0f);
        Assert.Null(AudioClipSamples.Problem(decoded));
    }

    [Fact]
    public void AFileThatIsNotWhatItClaimsIsRefusedWithALine()
    {
        var bad = Encoded("noise", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "ogg");
        Assert.Null(RaylibAudioDecoder.Decode(bad));
        Assert.True(_log.Contains("clip 'noise' is not a readable ogg file", LogLevel.Warning));
    }
}
