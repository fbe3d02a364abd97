using Engine.Audio;
using Engine.Content;
using Engine.Core;

namespace Engine.Tests.Audio;

/// <summary>Clips for the audio tests.</summary>
public static class TestClips
{
    /// <summary>A clip whose sample at frame f, channel c is f + c / 10, so reads can be checked by value.</summary>
    public static AudioClip Ramp(string name, int samples, int channels = 1, int frequency = 10)
    {
        var clip = AudioClip.Create(name, samples, channels, frequency);
        var data = new float[samples * channels];
        for (int f = 0; f < samples; f++)
            for (int c = 0; c < channels; c++) data[f * channels + c] = f + c / 10f;
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>A clip kept encoded, as a bundle delivers an ogg or mp3 file.</summary>
    public static AudioClip Encoded(string name, string format = "ogg")
    {
        var bytes = new BundleWriter("encoded-" + Guid.NewGuid().ToString("N")).AddAudio(name, new byte[] { 1, 2, 3, 4 }, format).ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        return bundle.LoadAsset<AudioClip>(name)!;
    }

    public static AudioClip Destroyed(string name)
    {
        var clip = Ramp(name, 10);
        EngineObject.DestroyImmediate(clip);
        return clip;
    }
}

/// <summary>An engine world whose sounds go to a fresh null back end, so each test sees only its own voices.</summary>
public abstract class AudioTest : EngineTest
{
    protected readonly NullAudioBackend Backend = new();

    protected AudioTest() => AudioSystem.backend = Backend;

    public override void Dispose()
    {
        AudioSystem.Shutdown();
        base.Dispose();
    }

    /// <summary>A one-second clip (10 frames at 10 Hz) unless told otherwise.</summary>
    protected static AudioClip Clip(string name = "beep", float seconds = 1f) => TestClips.Ramp(name, (int)Math.Round(seconds * 10));
}
