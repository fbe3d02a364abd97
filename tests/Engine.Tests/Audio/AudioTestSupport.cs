using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A clip in memory whose sample at frame f, channel c is f + c / 10, so reads can be checked by value.</summary>
public sealed class TestClip : IAudioData
{
    readonly float[]? _data;

    public TestClip(string name, int samples, int channels = 1, int frequency = 10)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        if (samples >= 0 && channels > 0)
        {
            _data = new float[samples * channels];
            for (int f = 0; f < samples; f++)
                for (int c = 0; c < channels; c++) _data[f * channels + c] = f + c / 10f;
        }
    }

    public string name { get; }
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    public bool GetData(float[] data, int offsetSamples)
    {
        if (_data is null || offsetSamples < 0 || offsetSamples > samples) return false;
        var start = offsetSamples * channels;
        Array.Copy(_data, start, data, 0, Math.Min(data.Length, _data.Length - start));
        return true;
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
    protected static TestClip Clip(string name = "beep", float seconds = 1f) => new(name, (int)Math.Round(seconds * 10));
}
