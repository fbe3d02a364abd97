using Engine.Audio;
using Engine.Content;
using Engine.Logging;
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests.Audio;

/// <summary>Audio tests share raylib's one audio context and the log: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection
{
    public const string Name = "raylib audio";
}

/// <summary>
/// The device back end where there is a device, and its fallback where there is none (CI machines
/// usually have no sound card): opening never throws and says once why there is no sound.
/// </summary>
[Collection(AudioCollection.Name)]
public sealed class RaylibAudioBackendTests : IDisposable
{
    readonly CaptureSink _log = new();

    public RaylibAudioBackendTests() => Log.AddSink(_log);

    public void Dispose() => Log.RemoveSink(_log);

    /// <summary>A quiet sine, so a machine with speakers hears next to nothing.</summary>
    internal static AudioClip Tone(float seconds, int frequency = 22050, int channels = 1)
    {
        var frames = (int)(seconds * frequency);
        var clip = AudioClip.Create("tone", frames, channels, frequency);
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++) data[i] = 0.01f * MathF.Sin(i * 0.05f);
        clip.SetData(data, 0);
        return clip;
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

            var voice = backend.CreateVoice(Tone(0.5f));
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

            var shot = backend.PlayOneShot(Tone(0.05f, 44100, 2), 0.1f, 1.5f);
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
    public void AMissingClipIsRefusedWithALine()
    {
        var backend = RaylibAudioBackend.Open();
        try
        {
            _log.Clear();
            Assert.Equal(0, backend.CreateVoice(null!));
            Assert.True(_log.Contains("cannot play: no clip", LogLevel.Warning));
        }
        finally
        {
            backend.Dispose();
        }
    }
}
