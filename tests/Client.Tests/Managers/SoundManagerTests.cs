/*
 * Checks SoundManager's two preference switches, its one-shot playback and its cache of clips by
 * path. Playback is observed through the audio system's list of starts and the temporary "One shot
 * audio" object, while loading runs against a small resource bundle that BuiltInSounds writes to
 * disk. The manager is added to the host in the constructor, so each test begins with an empty
 * cache.
 */
using System.Numerics;
using AppCore;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Prefs;

namespace Client.Tests.Managers;

public class SoundManagerTests : ManagerTest
{
    readonly SoundManager _sound;

    public SoundManagerTests() => _sound = Add<SoundManager>(ManagerName.Sound);

    /// <summary>The built-in resources bundle, holding the given sounds as WAV files.</summary>
    void BuiltInSounds(params string[] names)
    {
        var writer = new BundleWriter(ResourceStore.BundleName);
        // The entry name is the bundle name, the sound's path and ".wav", so a test loads
        // "sound/click" without prefix or extension.
        foreach (var name in names) writer.AddAudio(ResourceStore.BundleName + "/" + name + ".wav", SoundFiles.Wav(frames: 800));
        var path = Path.Combine(Root, "resources.bundra");
        File.WriteAllBytes(path, writer.ToArray());
        ResourceStore.bundlePath = path;
    }

    [Theory]
    // stored value (null: never written), whether it counts as on
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void TheSwitchesAreOnWhenOneOrNeverWritten(int? stored, bool on)
    {
        // Null leaves both keys unwritten, which must count as on; of the stored values only 1
        // does, so 2 and -1 are off rather than "non-zero is on".
        if (stored is int v)
        {
            Prefs.SetInt("BackSound", v);
            Prefs.SetInt("SoundEffect", v);
        }
        Assert.Equal(on, _sound.CanPlayBackSound());
        Assert.Equal(on, _sound.CanPlaySoundEffect());
    }

    [Fact]
    public void TheTwoSwitchesAreIndependent()
    {
        Prefs.SetInt("BackSound", 0);
        Assert.False(_sound.CanPlayBackSound());
        Assert.True(_sound.CanPlaySoundEffect());
    }

    [Fact]
    public void PlayPlaysTheClipOnceAtThePosition()
    {
        var clip = SoundFiles.Clip("coin", seconds: 0.5f);
        var at = new Vector3(1f, 2f, 3f);
        _sound.Play(clip, at);
        var shot = GameObject.Find("One shot audio")!;
        Assert.Equal(at, shot.transform.position);
        var start = Assert.Single(Audio.starts);
        Assert.Same(clip, start.clip);
        Frame();
        // The clip lasts 0.5 seconds, so a frame of 0.6 carries playback past its end; the frame
        // after it gives the finished voice and its object time to go.
        Frame(0.6f);
        Frame();
        Assert.Empty(Audio.voices);
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void WithSoundEffectsOffPlayPlaysNothing()
    {
        Prefs.SetInt("SoundEffect", 0);
        _sound.Play(SoundFiles.Clip("coin"), Vector3.Zero);
        Assert.Empty(Audio.starts);
        Assert.Null(GameObject.Find("One shot audio"));
    }

    [Fact]
    public void BackSoundOffDoesNotSilenceEffects()
    {
        // Play consults only the sound effect switch, so an effect still starts with the
        // background switch at 0.
        Prefs.SetInt("BackSound", 0);
        _sound.Play(SoundFiles.Clip("coin"), Vector3.Zero);
        Assert.Single(Audio.starts);
    }

    [Fact]
    public void PlayingNoClipIsLogged()
    {
        _sound.Play(null, Vector3.Zero);
        Assert.Empty(Audio.starts);
        Assert.True(LoggedWarning("PlayClipAtPoint: the clip is null"));
    }

    [Fact]
    public void LoadAudioClipLoadsFromTheBuiltInResourcesOnceAndCachesUnderThePath()
    {
        BuiltInSounds("sound/click");
        var clip = _sound.LoadAudioClip("sound/click")!;
        // 800 frames of mono sound at 8000 Hz, which is 0.1 seconds, exactly as BuiltInSounds
        // wrote them.
        Assert.Equal((800, 1, 8000), (clip.samples, clip.channels, clip.frequency));
        // With the bundle path cleared, the second load can succeed only from the cache.
        ResourceStore.bundlePath = null;
        Assert.Same(clip, _sound.LoadAudioClip("sound/click"));
        Assert.Same(clip, _sound.Get("sound/click"));
    }

    [Fact]
    public void AMissingClipIsNullAndNotCached()
    {
        BuiltInSounds("sound/click");
        Assert.Null(_sound.LoadAudioClip("sound/missing"));
        Assert.True(LoggedWarning("SoundManager.LoadAudioClip: there is no sound at sound/missing"));
        Assert.Empty(_sound.sounds);
        // An empty path gets its own warning instead of being reported as a missing sound.
        Assert.Null(_sound.LoadAudioClip(""));
        Assert.True(LoggedWarning("SoundManager.LoadAudioClip: no path given"));
    }

    [Fact]
    public void AClipUnloadedSinceIsLoadedAgain()
    {
        BuiltInSounds("sound/click");
        var first = _sound.LoadAudioClip("sound/click")!;
        // The cache still holds a reference to the destroyed clip, so a mere check for the key
        // would hand back a dead object; the manager must notice and load again.
        EngineObject.DestroyImmediate(first);
        var second = _sound.LoadAudioClip("sound/click");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AddKeepsTheFirstClipUnderAKeyAndRefusesNone()
    {
        var a = SoundFiles.Clip("a");
        var b = SoundFiles.Clip("b");
        // A null clip must not occupy the key, or the Add of a real clip that follows would be
        // ignored as a duplicate.
        _sound.Add("k", null);
        Assert.Null(_sound.Get("k"));
        _sound.Add("k", a);
        _sound.Add("k", b);
        Assert.Same(a, _sound.Get("k"));
        Assert.Null(_sound.Get("other"));
    }

    [Fact]
    public void TheObjectsAudioSourceIsTakenOnTheFirstFrame()
    {
        var music = Host.AddComponent<AudioSource>()!;
        // The source is picked up when the first frame runs, not when the manager is added, so a
        // source added later than the manager but before that frame is still found.
        Assert.Null(_sound.audio);
        Frame();
        Assert.Same(music, _sound.audio);
    }

    [Fact]
    public void CachedClipsGoWithTheManager()
    {
        var clip = SoundFiles.Clip("a");
        _sound.Add("a", clip);
        EngineObject.Destroy(Host);
        Frame();
        Host2Start();
        // The lookup reaches the new manager, so a clip found here would mean the cache outlived
        // its manager, as a static one would.
        Assert.Null(AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!.Get("a"));
    }

    /// <summary>
    /// Makes a new game manager object under the facade's expected name, releases the facade, then
    /// registers a second SoundManager. It is called only after the first host is destroyed.
    /// </summary>
    void Host2Start()
    {
        new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        Add<SoundManager>(ManagerName.Sound);
    }
}
