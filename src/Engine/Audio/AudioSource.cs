using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// Plays a clip from an object: one voice for <see cref="clip"/> (play, pause, stop, loop, position) and
/// any number of one-shots beside it. A source plays only while it is enabled on an active object;
/// disabling it stops it. With <see cref="spatialBlend"/> above 0 it is heard from its position, quieter
/// the further it is from the <see cref="AudioListener"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    bool _loop, _mute, _playOnAwake = true;

    // The voice of the clip on the back end, made on the first Play; 0 while there is none.
    [DoNotClone] int _voice;
    [DoNotClone] IAudioBackend? _voiceBackend;
    // Where the next Play starts when the time was set before there was a voice.
    [DoNotClone] float _startTime;
    [DoNotClone] readonly List<OneShot> _oneShots = new();
    [DoNotClone] internal bool _destroyWhenDone;

    record struct OneShot(int voice, float volumeScale);

    /// <summary>The clip that <see cref="Play"/> plays. Changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            ReleaseVoice();
            _clip = value;
            _startTime = 0f;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = NullAudioBackend.Clamp01(value);
            ApplyVolume(AudioListener.current);
        }
    }

    /// <summary>Playback speed, which also raises or lowers the sound: 1 is as recorded; 0..3.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = NullAudioBackend.ClampPitch(value);
            Each(v => Backend.SetPitch(v, _pitch));
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0) Backend.SetLoop(_voice, value);
        }
    }

    /// <summary>Silences the source (one-shots included) without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume(AudioListener.current);
        }
    }

    /// <summary>Plays the clip each time the source becomes enabled on an active object.</summary>
    public bool playOnAwake
    {
        get => _playOnAwake;
        set => _playOnAwake = value;
    }

    /// <summary>0 heard the same everywhere, 1 heard from the object's position; in between, a blend.</summary>
    public float spatialBlend
    {
        get => _spatialBlend;
        set
        {
            _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume(AudioListener.current);
        }
    }

    /// <summary>Within this distance a positioned source is at full volume.</summary>
    public float minDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>Beyond this distance a positioned source gets no quieter.</summary>
    public float maxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500f : Math.Max(0f, value);
    }

    /// <summary>The clip or a one-shot is playing (a paused source is not).</summary>
    public bool isPlaying
    {
        get
        {
            if (_voice != 0 && Backend.IsPlaying(_voice)) return true;
            foreach (var o in _oneShots)
                if (Backend.IsPlaying(o.voice)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip. Setting it while stopped chooses where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get => _voice != 0 && (Backend.IsPlaying(_voice) || Backend.IsPaused(_voice)) ? Backend.GetTime(_voice) : _startTime;
        set
        {
            var playable = AudioClipSamples.Playable(_clip);
            var length = playable is null ? 0f : (float)AudioClipSamples.Seconds(playable);
            var t = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, length);
            if (_voice != 0 && (Backend.IsPlaying(_voice) || Backend.IsPaused(_voice))) Backend.Seek(_voice, t);
            else _startTime = t;
        }
    }

    /// <summary>Plays the clip from the start (or from a <see cref="time"/> set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip is null)
        {
            Log.Warning($"AudioSource.Play on '{name}': there is no clip to play");
            return;
        }
        if (_voice == 0 && !MakeVoice()) return;
        Backend.Play(_voice, _startTime);
        _startTime = 0f;
    }

    /// <summary>Stops the clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        _startTime = 0f;
        if (_voice != 0) Backend.Stop(_voice);
        foreach (var o in _oneShots) Backend.ReleaseVoice(o.voice);
        _oneShots.Clear();
        Unclaim();
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause() => Each(v => Backend.Pause(v));

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause() => Each(v => Backend.Resume(v));

    /// <summary>Plays a clip once beside the source's own, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (clip is null)
        {
            Log.Warning($"AudioSource.PlayOneShot on '{name}': the clip is null");
            return;
        }
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var backend = Claim();
        var voice = backend.PlayOneShot(AudioClipSamples.Playable(clip)!, HeardVolume(AudioListener.current) * scale, _pitch);
        if (voice != 0) _oneShots.Add(new OneShot(voice, scale));
        else Unclaim();
    }

    /// <summary>
    /// Plays a clip once at a world position from an object of its own ("One shot audio"), which is
    /// removed when the sound is over.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null)
        {
            Log.Warning("AudioSource.PlayClipAtPoint: the clip is null");
            return null;
        }
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>()!;
        source.playOnAwake = false;
        source.clip = clip;
        source.spatialBlend = 1f;
        source.volume = volume;
        source._destroyWhenDone = true;
        source.Play();
        return source;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected internal override void Awake() => AudioSystem.Register(this);

    protected internal override void OnEnable()
    {
        if (_playOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        ForgetVoices();
        AudioSystem.Unregister(this);
    }

    // ---- with the audio system -----------------------------------------------------------------

    // The back end this source's voices live on; the current one while it has none.
    IAudioBackend Backend => _voiceBackend ?? AudioSystem.backend;

    IAudioBackend Claim() => _voiceBackend ??= AudioSystem.backend;

    void Unclaim()
    {
        if (!hasVoices) _voiceBackend = null;
    }

    internal bool hasVoices => _voice != 0 || _oneShots.Count > 0;

    internal bool isPaused
    {
        get
        {
            if (_voice != 0 && Backend.IsPaused(_voice)) return true;
            foreach (var o in _oneShots)
                if (Backend.IsPaused(o.voice)) return true;
            return false;
        }
    }

    /// <summary>Pushes the heard volume (volume, mute and distance to the listener) to the voices.</summary>
    internal void ApplyVolume(AudioListener? listener)
    {
        if (!hasVoices) return;
        var heard = HeardVolume(listener);
        if (_voice != 0) Backend.SetVolume(_voice, heard);
        foreach (var o in _oneShots) Backend.SetVolume(o.voice, heard * o.volumeScale);
    }

    float HeardVolume(AudioListener? listener)
    {
        if (_mute) return 0f;
        if (_spatialBlend <= 0f || listener is null) return _volume;
        var distance = Vector3.Distance(transform.position, listener.transform.position);
        return _volume * AudioRolloff.Blend(_spatialBlend, AudioRolloff.Gain(distance, _minDistance, _maxDistance));
    }

    /// <summary>Drops the one-shots the back end has finished and released.</summary>
    internal void ForgetEndedOneShots()
    {
        if (_oneShots.Count == 0) return;
        var backend = Backend;
        _oneShots.RemoveAll(o => !backend.IsPlaying(o.voice) && !backend.IsPaused(o.voice));
        Unclaim();
    }

    /// <summary>Carries the voice over to the current back end, playing on from the same place if it played.</summary>
    internal void MoveVoices(IAudioBackend from)
    {
        if (!hasVoices) return;
        var wasPlaying = _voice != 0 && from.IsPlaying(_voice);
        var wasPaused = _voice != 0 && from.IsPaused(_voice);
        var at = wasPlaying || wasPaused ? from.GetTime(_voice) : _startTime;
        ForgetVoices();
        if (!wasPlaying && !wasPaused)
        {
            _startTime = at;
            return;
        }
        // One-shots are short; they are dropped rather than restarted from their beginning.
        if (!MakeVoice()) return;
        _voiceBackend!.Play(_voice, at);
        if (wasPaused) _voiceBackend.Pause(_voice);
    }

    /// <summary>Lets go of every voice on its back end.</summary>
    internal void ForgetVoices()
    {
        if (_voice != 0) Backend.ReleaseVoice(_voice);
        foreach (var o in _oneShots) Backend.ReleaseVoice(o.voice);
        _oneShots.Clear();
        _voice = 0;
        _voiceBackend = null;
    }

    bool MakeVoice()
    {
        var backend = Claim();
        _voice = backend.CreateVoice(AudioClipSamples.Playable(_clip)!);
        if (_voice == 0)
        {
            Unclaim();
            return false;
        }
        backend.SetLoop(_voice, _loop);
        backend.SetPitch(_voice, _pitch);
        backend.SetVolume(_voice, HeardVolume(AudioListener.current));
        return true;
    }

    void ReleaseVoice()
    {
        if (_voice != 0) Backend.ReleaseVoice(_voice);
        _voice = 0;
        Unclaim();
    }

    void Each(Action<int> action)
    {
        if (_voice != 0) action(_voice);
        foreach (var o in _oneShots) action(o.voice);
    }

    bool CanPlay(string member)
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"AudioSource.{member} on '{name}': the source is disabled or its object inactive, so it cannot play");
        return false;
    }
}
