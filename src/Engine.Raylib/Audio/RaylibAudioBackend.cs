using Engine.Audio;
using Engine.Content;
using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using VoiceState = Engine.Audio.NullAudioBackend.VoiceState;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sounds through raylib's audio device. Every voice is a stream fed from the clip's samples once a
/// frame, which gives seamless loops, seeking and a position for any clip. The voices' state lives in a
/// <see cref="NullAudioBackend"/> that this back end mirrors onto the device, so both back ends agree on
/// what plays. Open it with <see cref="Open"/>, which falls back to the null back end without a device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer. Each stream holds two, so a frame may take this long before a sound skips.</summary>
    public const int DefaultBufferFrames = 4096;

    static RaylibAudioBackend? s_open;

    readonly NullAudioBackend _model = new();
    readonly Dictionary<int, StreamVoice> _streams = new();
    readonly int _bufferFrames;
    bool _disposed;

    RaylibAudioBackend(int bufferFrames)
    {
        _bufferFrames = bufferFrames;
        _model.voiceEnded += id => { if (_streams.TryGetValue(id, out var s)) s.Stop(); };
        _model.voiceReleased += id => { if (_streams.Remove(id, out var s)) s.Dispose(); };
    }

    /// <summary>
    /// Opens the audio device and installs raylib's decoder for encoded clips. Without a device (no sound
    /// card, no sound server, no native library) it logs one line and returns a <see cref="NullAudioBackend"/>,
    /// so the game runs on silently.
    /// </summary>
    public static IAudioBackend Open(int bufferFrames = DefaultBufferFrames)
    {
        if (s_open is not null) return s_open;
        try
        {
            // raylib's own lines stay at warnings, as the window keeps them.
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RaylibAudioDecoder.Install();
            if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady())
            {
                Log.Warning("audio: no audio device could be opened; the game runs without sound");
                return new NullAudioBackend();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"audio: the native audio library could not be loaded ({e.Message}); the game runs without sound");
            return new NullAudioBackend();
        }
        var frames = Math.Clamp(bufferFrames, 256, 1 << 16);
        RL.SetAudioStreamBufferSizeDefault(frames);
        return s_open = new RaylibAudioBackend(frames);
    }

    public string name => "raylib";

    public float masterVolume
    {
        get => _model.masterVolume;
        set
        {
            _model.masterVolume = value;
            if (!_disposed) RL.SetMasterVolume(_model.masterVolume);
        }
    }

    public bool paused
    {
        get => _model.paused;
        set
        {
            if (_model.paused == value) return;
            _model.paused = value;
            foreach (var (id, s) in _streams)
            {
                if (!_model.IsPlaying(id)) continue;
                if (value) s.Pause();
                else s.Resume();
            }
        }
    }

    /// <summary>Voices that exist now, for diagnostics.</summary>
    public int voiceCount => _streams.Count;

    public int CreateVoice(AudioClip clip)
    {
        var id = _model.CreateVoice(clip);
        return id != 0 && Attach(id, clip) ? id : 0;
    }

    public int PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var id = _model.PlayOneShot(clip, volume, pitch);
        if (id == 0 || !Attach(id, clip)) return 0;
        var s = _streams[id];
        s.SetVolume(_model.GetVoice(id)!.volume);
        s.SetPitch(_model.GetVoice(id)!.pitch);
        s.Start(0, holdPaused: _model.paused);
        return id;
    }

    bool Attach(int id, AudioClip clip)
    {
        StreamVoice? stream = _disposed ? null : StreamVoice.TryOpen(clip, _bufferFrames);
        if (stream is null)
        {
            Log.Warning($"audio: no stream could be opened for clip '{clip.name}' ({clip.channels} channels, {clip.frequency} Hz); it plays silently");
            _model.ReleaseVoice(id);
            return false;
        }
        _streams.Add(id, stream);
        return true;
    }

    public void Play(int voice, float fromSeconds)
    {
        if (!_streams.TryGetValue(voice, out var s)) return;
        _model.Play(voice, fromSeconds);
        s.Start(FrameAt(s, _model.GetTime(voice)), holdPaused: _model.paused);
    }

    public void Stop(int voice)
    {
        _model.Stop(voice);
        if (_streams.TryGetValue(voice, out var s)) s.Stop();
    }

    public void Pause(int voice)
    {
        _model.Pause(voice);
        if (_model.IsPaused(voice) && _streams.TryGetValue(voice, out var s)) s.Pause();
    }

    public void Resume(int voice)
    {
        if (!_model.IsPaused(voice)) return;
        _model.Resume(voice);
        if (!_model.paused && _streams.TryGetValue(voice, out var s)) s.Resume();
    }

    public void SetVolume(int voice, float volume)
    {
        _model.SetVolume(voice, volume);
        if (_streams.TryGetValue(voice, out var s)) s.SetVolume(_model.GetVoice(voice)!.volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        _model.SetPitch(voice, pitch);
        if (_streams.TryGetValue(voice, out var s)) s.SetPitch(_model.GetVoice(voice)!.pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        _model.SetLoop(voice, loop);
        if (_streams.TryGetValue(voice, out var s)) s.loop = loop;
    }

    public void Seek(int voice, float seconds)
    {
        if (!_streams.TryGetValue(voice, out var s)) return;
        _model.Seek(voice, seconds);
        s.SeekTo(FrameAt(s, _model.GetTime(voice)), playing: _model.IsPlaying(voice) && !_model.paused);
    }

    public bool IsPlaying(int voice) => _model.IsPlaying(voice);

    public bool IsPaused(int voice) => _model.IsPaused(voice);

    public float GetTime(int voice) => _model.GetTime(voice);

    public void ReleaseVoice(int voice) => _model.ReleaseVoice(voice);

    public void Update(float deltaSeconds)
    {
        if (_disposed) return;
        if (!_model.paused)
        {
            foreach (var (id, s) in _streams)
            {
                var v = _model.GetVoice(id);
                if (v is { state: VoiceState.Playing }) s.Feed();
            }
        }
        _model.Update(deltaSeconds);
    }

    public void ReleaseAll() => _model.ReleaseAll();

    /// <summary>Frees every stream and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _model.ReleaseAll();
        _disposed = true;
        if (ReferenceEquals(s_open, this)) s_open = null;
        try { RL.CloseAudioDevice(); }
        catch (Exception e) { Log.Exception(e, "closing the audio device"); }
    }

    static int FrameAt(StreamVoice s, float seconds) => (int)Math.Round(seconds * (double)s.clip.frequency);
}
