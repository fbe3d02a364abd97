/*
 * Drives AudioSource and AudioListener against the null back end that the base class installs, so
 * the tests can check voices without a sound device. A test acts on a source, steps the engine
 * with Frame or Frames, then compares the source's own properties with the voices and starts the
 * back end recorded. The frame a sound begins in does not move its time, so tests that measure
 * time step one frame after Play before they count. Later tests replace the back end, shut audio
 * down or reset the engine, and check that no voice is left behind.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using EngineTime = Engine.Time.Time;

namespace Engine.Tests.Audio;

public class AudioSourceTests : AudioTest
{
    /// <summary>
    /// The clip is set after AddComponent has run on an active object, so playOnAwake finds no clip
    /// and nothing starts until the test calls Play.
    /// </summary>
    AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>()!;
        source.clip = clip;
        source.loop = loop;
        return source;
    }

    /// <summary>
    /// Two counted frames of 0.25 give 0.5; three more would reach 1.25, past the one-second clip,
    /// so the source stops and its time goes back to 0 instead of resting at the end.
    /// </summary>
    [Fact]
    public void PlayMovesTimeOnFrameByFrameUntilTheClipEnds()
    {
        var source = NewSource(Clip(seconds: 1f));
        source.Play();
        Assert.True(source.isPlaying);
        Frame(0.25f); // the frame the sound began in
        Frames(2, 0.25f);
        Assert.Equal(0.5f, source.time, 4);
        Frames(3, 0.25f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    /// <summary>
    /// With timeScale at 0 scaled time stands still, yet five frames of 0.1 must still add 0.5 to
    /// the sound.
    /// </summary>
    [Fact]
    public void TimeRunsInRealSecondsWhateverTheTimeScale()
    {
        var source = NewSource(Clip(seconds: 10f));
        source.Play();
        Frame();
        EngineTime.timeScale = 0f;
        Frames(5, 0.1f);
        Assert.Equal(0.5f, source.time, 4);
    }

    /// <summary>
    /// Five frames of 0.3 make 1.5 seconds; taking off the clip's one second leaves 0.5, so the
    /// remainder is carried over the wrap and not dropped.
    /// </summary>
    [Fact]
    public void ALoopingSourceGoesRound()
    {
        var source = NewSource(Clip(seconds: 1f), loop: true);
        source.Play();
        Frame();
        Frames(5, 0.3f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 4);
    }

    /// <summary>
    /// Going on after UnPause costs one uncounted frame, just as Play does. That is why a bare
    /// Frame() comes before the second 0.5, which takes the time from 0.5 to 1.
    /// </summary>
    [Fact]
    public void PauseHoldsThePlaceAndUnPauseGoesOn()
    {
        var source = NewSource(Clip(seconds: 2f));
        source.Play();
        Frame();
        Frame(0.5f);
        source.Pause();
        Frames(3, 0.5f);
        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, source.time, 4);
        source.UnPause();
        Frame();
        Frame(0.5f);
        Assert.True(source.isPlaying);
        Assert.Equal(1f, source.time, 4);
    }

    /// <summary>
    /// Before Play there is no start to seek in, so the source itself has to remember 1.5 and hand
    /// it over as the start position. Stop discards the position: the time reads 0 afterwards, not
    /// the 0.25 set last.
    /// </summary>
    [Fact]
    public void ATimeSetWhileStoppedIsWhereTheNextPlayStarts()
    {
        var source = NewSource(Clip(seconds: 2f));
        source.time = 1.5f;
        Assert.Equal(1.5f, source.time);
        source.Play();
        Assert.Equal(1.5f, Backend.starts.Single().from);
        source.time = 0.25f;
        Assert.Equal(0.25f, source.time);
        source.Stop();
        Assert.Equal(0f, source.time);
    }

    /// <summary>
    /// Both limits hold with no Play call, so the range comes from the clip's length and not from a
    /// running voice.
    /// </summary>
    [Fact]
    public void TimeIsKeptInsideTheClip()
    {
        var source = NewSource(Clip(seconds: 1f));
        source.time = 5f;
        Assert.Equal(1f, source.time);
        source.time = -2f;
        Assert.Equal(0f, source.time);
    }

    /// <summary>
    /// Changes made after Play must reach the voice at once, as no frame is stepped here. A volume
    /// of 2 is cut to 1. Mute sends volume 0 but leaves the source playing, and taking it off
    /// brings back the 1 set before.
    /// </summary>
    [Fact]
    public void SettingsReachTheVoice()
    {
        var source = NewSource(Clip());
        source.volume = 0.5f;
        source.pitch = 1.5f;
        source.loop = true;
        source.Play();
        var voice = Backend.voices.Single();
        Assert.Equal((0.5f, 1.5f, true), (voice.volume, voice.pitch, voice.loop));
        source.volume = 2f;
        Assert.Equal(1f, voice.volume);
        source.mute = true;
        Assert.Equal(0f, voice.volume);
        Assert.True(source.isPlaying);
        source.mute = false;
        source.loop = false;
        Assert.Equal((1f, false), (voice.volume, voice.loop));
    }

    /// <summary>
    /// The object is made inactive before the component is added, which leaves time to set the clip
    /// before activation. The first half never sets playOnAwake, so it also pins the default to on.
    /// </summary>
    [Fact]
    public void PlayOnAwakePlaysWhenTheObjectBecomesActive()
    {
        var go = new GameObject("music");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>()!;
        source.clip = Clip();
        Assert.Empty(Backend.starts);
        go.SetActive(true);
        Assert.True(source.isPlaying);

        var quiet = new GameObject("quiet");
        quiet.SetActive(false);
        var other = quiet.AddComponent<AudioSource>()!;
        other.clip = Clip();
        other.playOnAwake = false;
        quiet.SetActive(true);
        Assert.False(other.isPlaying);
    }

    /// <summary>
    /// Disabling and destroying differ: the first stops the clip's voice but keeps it allocated,
    /// the second gives it back and takes the source off the system's count. The release is checked
    /// after a frame has run.
    /// </summary>
    [Fact]
    public void DisablingStopsAndDestroyingReleasesTheVoices()
    {
        var source = NewSource(Clip(seconds: 5f));
        source.Play();
        source.PlayOneShot(Clip("click"));
        Assert.Equal(2, Backend.voices.Count);
        source.enabled = false;
        Assert.False(source.isPlaying);
        Assert.Single(Backend.voices); // the one-shot is gone, the clip's voice waits for the next Play
        EngineObject.Destroy(source.gameObject);
        Frame();
        Assert.Empty(Backend.voices);
        Assert.Equal(0, AudioSystem.sourceCount);
    }

    /// <summary>
    /// A voice belongs to the clip it was made for, so a new clip releases the old voice, and the
    /// next Play has to create one for "b".
    /// </summary>
    [Fact]
    public void ChangingTheClipStopsTheSource()
    {
        var source = NewSource(Clip("a"));
        source.Play();
        source.clip = Clip("b");
        Assert.False(source.isPlaying);
        Assert.Empty(Backend.voices);
        source.Play();
        Assert.Equal("b", Backend.voices.Single().clip.name);
    }

    /// <summary>
    /// One-shot volume is source volume times scale: 0.5 * 0.5 = 0.25, and 0.5 with the default
    /// scale of 1. Muting must also reach shots already under way. Two counted frames of 0.15 pass
    /// the 0.2-second clicks, while the ten-second clip plays on.
    /// </summary>
    [Fact]
    public void OneShotsPlayBesideTheClipAtTheSourceVolumeTimesTheirScale()
    {
        var source = NewSource(Clip("music", seconds: 10f));
        source.volume = 0.5f;
        source.Play();
        source.PlayOneShot(Clip("click", seconds: 0.2f), 0.5f);
        source.PlayOneShot(Clip("click", seconds: 0.2f));
        var shots = Backend.voices.Where(v => v.isOneShot).ToArray();
        Assert.Equal(new[] { 0.25f, 0.5f }, shots.Select(v => v.volume));
        source.mute = true;
        Assert.All(shots, v => Assert.Equal(0f, v.volume));
        Frame();
        Frames(2, 0.15f);
        Assert.DoesNotContain(Backend.voices, v => v.isOneShot);
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// The source has no clip here, so isPlaying can be true only through the one-shot. Pause has
    /// to hold one-shots too, and Stop must release them after an UnPause.
    /// </summary>
    [Fact]
    public void OneShotsKeepTheSourcePlayingAndStopEndsThem()
    {
        var source = NewSource();
        source.PlayOneShot(Clip("click"));
        Assert.True(source.isPlaying);
        source.Pause();
        Assert.False(source.isPlaying);
        source.UnPause();
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Empty(Backend.voices);
    }

    /// <summary>
    /// Each row holds a label shown when an assertion fails, the action to try and a part of the
    /// expected warning. Clips are made inside the lambdas, so they are created when the action
    /// runs, not when the rows are listed. The disabled row sets a clip first so that a missing
    /// clip cannot be the reason for the refusal.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>, string> Refusals => new()
    {
        { "Play without a clip", s => s.Play(), "there is no clip to play" },
        { "a null one-shot", s => s.PlayOneShot(null), "the clip is null" },
        { "Play when disabled", s => { s.clip = Clip(); s.enabled = false; s.Play(); }, "cannot play" },
        { "a one-shot when inactive", s => { s.gameObject.SetActive(false); s.PlayOneShot(Clip()); }, "cannot play" },
        { "an encoded clip without a decoder", s => { s.clip = TestClips.Encoded("song"); s.Play(); }, "clip 'song' is encoded as ogg and there is no decoder for it" },
    };

    /// <summary>
    /// Checking starts as well as isPlaying also catches a sound that began and was stopped again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void WhatCannotPlayIsLoggedAndPlaysNothing(string what, Action<AudioSource> act, string logged)
    {
        var source = NewSource();
        act(source);
        Assert.True(LoggedWarning(logged), what);
        Assert.False(source.isPlaying, what);
        Assert.Empty(Backend.starts);
    }

    /// <summary>
    /// With no listener in the world the volume stays 0.8 even at spatialBlend 1. The first frame
    /// is not counted, 0.3 leaves the half-second clip running and 0.6 passes its end.
    /// Assert.True(go) relies on the object's conversion to bool, which turns false once it is
    /// destroyed.
    /// </summary>
    [Fact]
    public void PlayClipAtPointPlaysFromAnObjectOfItsOwnThatGoesWhenTheSoundEnds()
    {
        var position = new Vector3(3f, 0f, 4f);
        var source = AudioSource.PlayClipAtPoint(Clip("boom", seconds: 0.5f), position, 0.8f)!;
        var go = source.gameObject;
        Assert.Equal("One shot audio", go.name);
        Assert.Equal(position, go.transform.position);
        Assert.Equal(1f, source.spatialBlend);
        Assert.Equal(0.8f, Backend.voices.Single().volume, 5);
        Frame();
        Frame(0.3f);
        Assert.True(go);
        Frame(0.3f);
        Assert.False(go);
        Assert.Empty(Backend.voices);
    }

    /// <summary>
    /// The Find check makes sure that no empty helper object is left in the world after the
    /// refusal.
    /// </summary>
    [Fact]
    public void PlayClipAtPointWithoutAClipCreatesNothing()
    {
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
        Assert.Null(GameObject.Find("One shot audio"));
        Assert.True(LoggedWarning("PlayClipAtPoint: the clip is null"));
    }

    /// <summary>
    /// Gain follows the distance between source and listener: 10 apart gives 0.1, 2 apart gives
    /// 0.5. A moved or disabled listener is checked after a frame, while a new spatialBlend acts at
    /// once. Without an enabled listener a positioned source plays at full volume.
    /// </summary>
    [Fact]
    public void PositionedSourcesAreQuieterFarFromTheListener()
    {
        var ears = new GameObject("camera").AddComponent<AudioListener>()!;
        var source = NewSource(Clip(seconds: 10f));
        source.spatialBlend = 1f;
        source.transform.position = new Vector3(0f, 0f, 10f);
        source.Play();
        var voice = Backend.voices.Single();
        Assert.Equal(0.1f, voice.volume, 5);

        ears.transform.position = new Vector3(0f, 0f, 8f);
        Frame();
        Assert.Equal(0.5f, voice.volume, 5);

        source.spatialBlend = 0f;
        Assert.Equal(1f, voice.volume, 5);

        source.spatialBlend = 1f;
        ears.enabled = false;
        Frame();
        Assert.Equal(1f, voice.volume, 5);
    }

    [Fact]
    public void ASecondListenerIsReportedAndTheFirstStaysCurrent()
    {
        var first = new GameObject("a").AddComponent<AudioListener>();
        new GameObject("b").AddComponent<AudioListener>();
        Assert.Same(first, AudioListener.current);
        Assert.True(LoggedWarning("already has one enabled"));
    }

    /// <summary>
    /// Pausing the listener differs from pausing a source: once it is lifted, the very next frame
    /// counts in full, so a single Frame(0.5f) gives 0.5 with no extra frame before it.
    /// </summary>
    [Fact]
    public void TheListenerVolumeAndPauseActOnEverything()
    {
        var source = NewSource(Clip(seconds: 5f));
        source.Play();
        AudioListener.volume = 0.25f;
        Assert.Equal(0.25f, Backend.masterVolume);
        Assert.Equal(0.25f, Backend.HeardVolume(Backend.voices.Single().id));
        Frame();
        AudioListener.pause = true;
        Frames(3, 0.5f);
        Assert.Equal(0f, source.time);
        AudioListener.pause = false;
        Frame(0.5f);
        Assert.Equal(0.5f, source.time, 4);
    }

    /// <summary>
    /// Three sources cover the cases of a handover: one playing at 1 second, one paused and one
    /// never started. Assigning the back end must empty the old one and rebuild position, volume,
    /// loop, pause state and master volume on the new one. The idle source gets no voice, hence the
    /// count of 2.
    /// </summary>
    [Fact]
    public void ANewBackEndTakesOverWhatPlaysFromWhereItWas()
    {
        var source = NewSource(Clip(seconds: 5f), loop: true);
        source.volume = 0.5f;
        source.Play();
        Frame();
        Frame(1f);
        var paused = NewSource(Clip("held", seconds: 5f));
        paused.Play();
        paused.Pause();
        var idle = NewSource(Clip("idle"));

        var next = new NullAudioBackend();
        AudioListener.volume = 0.5f;
        AudioSystem.backend = next;

        Assert.Empty(Backend.voices);
        Assert.Equal(0.5f, next.masterVolume);
        var moved = next.voices.Single(v => v.clip.name == "beep");
        Assert.Equal((1f, 0.5f, true), (moved.time, moved.volume, moved.loop));
        Assert.True(source.isPlaying);
        Assert.True(next.IsPaused(next.voices.Single(v => v.clip.name == "held").id));
        Assert.False(idle.isPlaying);
        Assert.Equal(2, next.voices.Count);
    }

    /// <summary>
    /// The source outlives the shutdown and only loses its voice, so a later Play must work on the
    /// fresh back end.
    /// </summary>
    [Fact]
    public void ShutdownReturnsToANullBackEnd()
    {
        var source = NewSource(Clip(seconds: 5f));
        source.Play();
        AudioSystem.Shutdown();
        Assert.Empty(Backend.voices);
        Assert.NotSame(Backend, AudioSystem.backend);
        Assert.IsType<NullAudioBackend>(AudioSystem.backend);
        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// Nothing calls Play on the copy. It wakes with a clip already set, so playOnAwake starts a
    /// second voice, and stopping that one must leave the first alone.
    /// </summary>
    [Fact]
    public void ACopyPlaysOnItsOwn()
    {
        var source = NewSource(Clip(seconds: 5f));
        source.volume = 0.3f;
        source.Play();
        var copy = EngineObject.Instantiate(source.gameObject).GetComponent<AudioSource>()!;
        Assert.Equal(0.3f, copy.volume);
        Assert.Equal(2, Backend.voices.Count);
        copy.Stop();
        Assert.True(source.isPlaying);
        Assert.False(copy.isPlaying);
    }

    /// <summary>
    /// The part after Reset shows that audio still works and moves once per frame: a half-second
    /// frame gives 0.5.
    /// </summary>
    [Fact]
    public void AnEngineResetLetsGoOfEveryVoice()
    {
        NewSource(Clip(seconds: 5f)).Play();
        AudioSource.PlayClipAtPoint(Clip("boom"), Vector3.Zero);
        Engine.Loop.EngineRuntime.Reset(Clock);
        Assert.Empty(Backend.voices);
        Assert.Equal(0, AudioSystem.sourceCount);
        var source = NewSource(Clip(seconds: 5f));
        source.Play();
        Frame();
        Frame(0.5f);
        Assert.Equal(0.5f, source.time, 4);
    }
}
