/*
 * Tests the null back end directly, without an engine world: voices are addressed by integer ids,
 * and each Update call stands for one frame of the given seconds. The first Update after Play,
 * PlayOneShot or Resume does not move the voice, so tests make one such call before they measure.
 * Log output goes to a capture sink, which lets the refusal test look for its warnings.
 */
using Engine.Audio;
using Engine.Content;
using Engine.Logging;
using static Engine.Audio.NullAudioBackend;

namespace Engine.Tests.Audio;

public class NullAudioBackendTests : IDisposable
{
    readonly CaptureSink _log = new();
    readonly NullAudioBackend _backend = new();

    /// <summary>
    /// Log is static and shared, so Dispose has to put a console sink back, or later tests would go
    /// on writing into this capture.
    /// </summary>
    public NullAudioBackendTests() => Log.SetSinks(_log);

    public void Dispose() => Log.SetSinks(new ConsoleSink());

    static AudioClip Second() => TestClips.Ramp("beep", samples: 10);

    /// <summary>
    /// The 0.1 updates after Play and after Resume are swallowed as starting frames. Only the two
    /// of 0.25 count, giving 0.25 and then 0.5.
    /// </summary>
    [Fact]
    public void AVoiceStartsStoppedAndMovesOnlyWhilePlaying()
    {
        var v = _backend.CreateVoice(Second());
        Assert.Equal(VoiceState.Stopped, _backend.GetVoice(v)!.state);
        _backend.Update(0.5f);
        Assert.Equal(0f, _backend.GetTime(v));

        _backend.Play(v, 0f);
        _backend.Update(0.1f); // the frame it started in
        _backend.Update(0.25f);
        Assert.Equal(0.25f, _backend.GetTime(v), 5);

        _backend.Pause(v);
        _backend.Update(0.5f);
        Assert.Equal(0.25f, _backend.GetTime(v), 5);
        Assert.False(_backend.IsPlaying(v));
        Assert.True(_backend.IsPaused(v));

        _backend.Resume(v);
        _backend.Update(0.1f);
        _backend.Update(0.25f);
        Assert.Equal(0.5f, _backend.GetTime(v), 5);

        _backend.Stop(v);
        Assert.Equal(0f, _backend.GetTime(v));
        Assert.False(_backend.IsPlaying(v));
    }

    /// <summary>
    /// Starting at 0.75, a step of 0.5 passes the one-second end, so the voice rewinds to 0 and
    /// reports its id once. It stays allocated for another Play, unlike a one-shot.
    /// </summary>
    [Fact]
    public void AVoiceThatDoesNotLoopEndsAndRewinds()
    {
        var ended = new List<int>();
        _backend.voiceEnded += ended.Add;
        var v = _backend.CreateVoice(Second());
        _backend.Play(v, 0.75f);
        _backend.Update(0f);
        _backend.Update(0.5f);
        Assert.False(_backend.IsPlaying(v));
        Assert.Equal(0f, _backend.GetTime(v));
        Assert.Equal(new[] { v }, ended);
        Assert.NotNull(_backend.GetVoice(v));
    }

    /// <summary>
    /// 0.75 + 0.5 = 1.25, which wraps to 0.25.
    /// </summary>
    [Fact]
    public void ALoopingVoiceWraps()
    {
        var v = _backend.CreateVoice(Second());
        _backend.SetLoop(v, true);
        _backend.Play(v, 0.75f);
        _backend.Update(0f);
        _backend.Update(0.5f);
        Assert.True(_backend.IsPlaying(v));
        Assert.Equal(0.25f, _backend.GetTime(v), 5);
    }

    /// <summary>
    /// Pitch 2 plays the one-second clip in half a second. The 0.02 update is the starting frame,
    /// 0.4 reaches position 0.8, and another 0.2 passes the end, which frees the id.
    /// </summary>
    [Fact]
    public void AOneShotPlaysOnceAndIsReleased()
    {
        var released = new List<int>();
        _backend.voiceReleased += released.Add;
        var v = _backend.PlayOneShot(Second(), 0.5f, 2f);
        var voice = _backend.GetVoice(v)!;
        Assert.True(voice.isOneShot);
        Assert.Equal((0.5f, 2f), (voice.volume, voice.pitch));
        _backend.Update(0.02f);
        _backend.Update(0.4f);
        Assert.True(_backend.IsPlaying(v));
        _backend.Update(0.2f);
        Assert.Null(_backend.GetVoice(v));
        Assert.Equal(new[] { v }, released);
        Assert.Single(_backend.starts, s => s.oneShot && s.voice == v);
    }

    /// <summary>
    /// The global pause does not restart voices: the first Update after it is lifted counts its
    /// whole 0.5. Nothing is audible meanwhile.
    /// </summary>
    [Fact]
    public void GlobalPauseHoldsEveryVoice()
    {
        var v = _backend.CreateVoice(Second());
        _backend.Play(v, 0f);
        _backend.Update(0f);
        _backend.paused = true;
        _backend.Update(0.5f);
        Assert.Equal(0f, _backend.GetTime(v));
        Assert.Empty(_backend.audible);
        _backend.paused = false;
        _backend.Update(0.5f);
        Assert.Equal(0.5f, _backend.GetTime(v), 5);
    }

    /// <summary>
    /// 0.5 * 0.5 = 0.25. A master volume above 1 is cut to 1.
    /// </summary>
    [Fact]
    public void HeardVolumeIsTheVoiceTimesTheMaster()
    {
        var v = _backend.CreateVoice(Second());
        _backend.SetVolume(v, 0.5f);
        _backend.masterVolume = 0.5f;
        Assert.Equal(0.25f, _backend.HeardVolume(v), 5);
        _backend.masterVolume = 4f;
        Assert.Equal(1f, _backend.masterVolume);
    }

    /// <summary>
    /// Id 0 means that no voice was made, and both ways of starting a sound have to return it
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("encoded", "clip 'song' is encoded as ogg and there is no decoder for it")]
    [InlineData("destroyed", "the clip is destroyed")]
    [InlineData("null", "no clip")]
    public void UnplayableClipsGetNoVoiceAndALogLine(string kind, string reason)
    {
        var clip = kind switch
        {
            "encoded" => TestClips.Encoded("song"),
            "destroyed" => TestClips.Destroyed("song"),
            _ => null!,
        };
        Assert.Equal(0, _backend.CreateVoice(clip));
        Assert.Equal(0, _backend.PlayOneShot(clip, 1f, 1f));
        Assert.True(_log.Contains(reason, LogLevel.Warning));
        Assert.Empty(_backend.voices);
    }

    /// <summary>
    /// Covers the no-voice id, a released id and one that was never handed out. A caller may still
    /// hold an id after its voice has ended, so commands must do nothing and queries must give
    /// false or 0.
    /// </summary>
    [Fact]
    public void UnknownAndReleasedIdsAreIgnored()
    {
        var v = _backend.CreateVoice(Second());
        _backend.ReleaseVoice(v);
        foreach (var id in new[] { 0, v, 12345 })
        {
            _backend.Play(id, 0f);
            _backend.Pause(id);
            _backend.Resume(id);
            _backend.Seek(id, 0.5f);
            _backend.SetVolume(id, 1f);
            _backend.Stop(id);
            _backend.ReleaseVoice(id);
            Assert.False(_backend.IsPlaying(id));
            Assert.Equal(0f, _backend.GetTime(id));
        }
        Assert.Empty(_backend.voices);
    }

    /// <summary>
    /// Numbering goes on even after ReleaseAll, so a stale id cannot reach a voice created later.
    /// </summary>
    [Fact]
    public void IdsAreNeverReused()
    {
        var a = _backend.CreateVoice(Second());
        _backend.ReleaseAll();
        var b = _backend.CreateVoice(Second());
        Assert.NotEqual(a, b);
        Assert.Single(_backend.voices);
    }

    /// <summary>
    /// Pitch is held to 0..3; NaN, which no range check can order, becomes the normal speed of 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(9f, 3f)]
    [InlineData(float.NaN, 1f)]
    public void PitchIsKeptToWhatBackEndsPlay(float set, float expected)
    {
        var v = _backend.CreateVoice(Second());
        _backend.SetPitch(v, set);
        Assert.Equal(expected, _backend.GetVoice(v)!.pitch);
    }
}
