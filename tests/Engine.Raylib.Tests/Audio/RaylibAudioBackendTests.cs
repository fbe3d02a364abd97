using Engine.Audio;
using Engine.Logging;
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests.Audio;

/// <summary>
/// The device back end where there is a device, and its fallback where there is none (CI machines
/// usually have no sound card): opening never throws and says once why there is no sound.
/// </summary>
public sealed class RaylibAudioBackendTests : IDisposable
{
    readonly CaptureSink _log = new();

    public RaylibAudioBackendTests() => Log.SetSinks(_log);

    public void Dispose() => Log.SetSinks(new ConsoleSink());

    sealed class Tone : IAudioData
    {
        readonly float[] _data;

        public Tone(float seconds, int frequency = 22050, int channels = 1)
        {
            this.frequency = frequency;
            this.channels = channels;
            samples = (int)(seconds * frequency);
            _data = new float[samples * channels];
            for (int i = 0; i < _data.Length; i++) _data[i] = 0.01f * MathF.Sin(i * 0.05f);
        }

        public string name => "tone";
        public int samples { get; }
        public int channels { get; }
        public int frequency { get; }
        public float length => (float)samples / frequency;

        public bool GetData(float[] data, int offsetSamples)
        {
            var start = offsetSamples * channels;
            Array.Copy(_data, start, data, 0, Math.Min(data.Length, _data.Length - start));
            return true;
        }
    }

    [Fact]
    public void OpeningGivesAWorkingBackEndOrTheNullOneWithOneLine()
    {
        var backend = RaylibAudioBackend.Open();
        try
        {
            if (backend is NullAudioBackend)
            {
                Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("audio: "));
                return;
            }
            Assert.Equal("raylib", backend.name);
            Assert.Same(backend, RaylibAudioBackend.Open());

            var voice = backend.CreateVoice(new Tone(0.5f));
            Assert.NotEqual(0, voice);
            backend.SetVolume(voice, 0.1f);
            backend.Play(voice, 0.25f);
            backend.Update(0f);
            backend.Update(0.1f);
            Assert.True(backend.IsPlaying(voice));
            Assert.Equal(0.35f, backend.GetTime(voice), 3);
            backend.Seek(voice, 0.1f);
            backend.Pause(voice);
            Assert.True(backend.IsPaused(voice));
            backend.Resume(voice);
            backend.Update(0f);
            backend.Update(0.5f);
            Assert.False(backend.IsPlaying(voice));

            var shot = backend.PlayOneShot(new Tone(0.05f, 44100, 2), 0.1f, 1.5f);
            Assert.NotEqual(0, shot);
            backend.Update(0f);
            backend.Update(0.1f);
            Assert.False(backend.IsPlaying(shot));
            Assert.Equal(1, ((RaylibAudioBackend)backend).voiceCount);

            backend.ReleaseVoice(voice);
            Assert.Equal(0, ((RaylibAudioBackend)backend).voiceCount);
        }
        finally
        {
            backend.Dispose();
        }
    }

    [Fact]
    public void ClipsWithoutSamplesAreRefusedWithALine()
    {
        var backend = RaylibAudioBackend.Open();
        try
        {
            _log.Clear();
            Assert.Equal(0, backend.CreateVoice(new Tone(0.1f, frequency: 0)));
            Assert.True(_log.Contains("has no sample rate", LogLevel.Warning));
        }
        finally
        {
            backend.Dispose();
        }
    }
}
