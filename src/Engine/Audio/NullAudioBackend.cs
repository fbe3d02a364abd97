using Engine.Content;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// The back end without a device: nothing is heard, but every voice keeps its state and position as if
/// it played, so the rest of the engine behaves the same and tests can check what plays. It is also the
/// model the device back ends follow: their voices mirror these.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public enum VoiceState { Stopped, Playing, Paused }

    /// <summary>One voice as a test sees it.</summary>
    public sealed class Voice
    {
        internal VoiceClock _clock;
        // Started since the last update: the first update after a start does not move it, as the
        // sound has only just begun when that frame ends.
        internal bool _fresh;

        internal Voice(int id, AudioClip clip, bool oneShot)
        {
            this.id = id;
            this.clip = clip;
            isOneShot = oneShot;
            _clock = new VoiceClock(AudioClipSamples.Seconds(clip));
        }

        public int id { get; }
        public AudioClip clip { get; }
        public bool isOneShot { get; }
        public VoiceState state { get; internal set; }
        public float volume { get; internal set; } = 1f;
        public float pitch => _clock.pitch;
        public bool loop => _clock.loop;
        public float time => (float)_clock.position;
        /// <summary>How often the voice was started.</summary>
        public int starts { get; internal set; }
    }

    /// <summary>One start of a voice, in the order they happened.</summary>
    public readonly record struct Start(int voice, AudioClip clip, float volume, float pitch, bool oneShot, float from);

    readonly Dictionary<int, Voice> _voices = new();
    readonly List<Voice> _order = new();
    readonly List<Start> _starts = new();
    int _nextId;
    float _master = 1f;

    public string name => "null";

    public float masterVolume
    {
        get => _master;
        set => _master = Clamp01(value);
    }

    public bool paused { get; set; }

    /// <summary>Live voices, oldest first.</summary>
    public IReadOnlyList<Voice> voices => _order;

    /// <summary>Voices playing now (paused ones and those held by <see cref="paused"/> count as not playing).</summary>
    public IEnumerable<Voice> audible => _order.Where(v => v.state == VoiceState.Playing && !paused);

    /// <summary>Every start so far: plays and one-shots.</summary>
    public IReadOnlyList<Start> starts => _starts;

    /// <summary>Raised when a voice that does not loop reaches its end (for a one-shot, just before it is released).</summary>
    public event Action<int>? voiceEnded;

    /// <summary>Raised when a voice is released, by a caller or because a one-shot ended.</summary>
    public event Action<int>? voiceReleased;

    public Voice? GetVoice(int voice) => _voices.GetValueOrDefault(voice);

    /// <summary>The volume the voice would be heard at: its own times the master volume.</summary>
    public float HeardVolume(int voice) => _voices.TryGetValue(voice, out var v) ? v.volume * _master : 0f;

    public void ClearStarts() => _starts.Clear();

    public int CreateVoice(AudioClip clip) => Add(clip, oneShot: false, "AudioSource")?.id ?? 0;

    public int PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        var v = Add(clip, oneShot: true, "PlayOneShot");
        if (v is null) return 0;
        v.volume = Clamp01(volume);
        v._clock.pitch = ClampPitch(pitch);
        Begin(v, 0f);
        return v.id;
    }

    Voice? Add(AudioClip clip, bool oneShot, string caller)
    {
        var problem = AudioClipSamples.Problem(clip);
        if (problem is not null)
        {
            Log.Warning($"{caller}: cannot play: {problem}");
            return null;
        }
        var v = new Voice(++_nextId, clip, oneShot);
        _voices.Add(v.id, v);
        _order.Add(v);
        return v;
    }

    public void Play(int voice, float fromSeconds)
    {
        if (_voices.TryGetValue(voice, out var v)) Begin(v, fromSeconds);
    }

    void Begin(Voice v, float from)
    {
        v._clock.Seek(from);
        v.state = VoiceState.Playing;
        v._fresh = true;
        v.starts++;
        _starts.Add(new Start(v.id, v.clip, v.volume, v.pitch, v.isOneShot, v.time));
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.state = VoiceState.Stopped;
        v._clock.Seek(0);
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.state == VoiceState.Playing) v.state = VoiceState.Paused;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.state != VoiceState.Paused) return;
        v.state = VoiceState.Playing;
        v._fresh = true;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.volume = Clamp01(volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v._clock.pitch = ClampPitch(pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (_voices.TryGetValue(voice, out var v)) v._clock.loop = loop;
    }

    public void Seek(int voice, float seconds)
    {
        if (_voices.TryGetValue(voice, out var v)) v._clock.Seek(seconds);
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.state == VoiceState.Playing;

    public bool IsPaused(int voice) => _voices.TryGetValue(voice, out var v) && v.state == VoiceState.Paused;

    public float GetTime(int voice) => _voices.TryGetValue(voice, out var v) ? v.time : 0f;

    public void ReleaseVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        _order.Remove(v);
        v.state = VoiceState.Stopped;
        voiceReleased?.Invoke(voice);
    }

    public void Update(float deltaSeconds)
    {
        if (paused || _order.Count == 0) return;
        foreach (var v in _order.ToArray())
        {
            if (v.state != VoiceState.Playing) continue;
            if (v._fresh)
            {
                v._fresh = false;
                continue;
            }
            if (!v._clock.Advance(deltaSeconds)) continue;
            v.state = VoiceState.Stopped;
            v._clock.Seek(0);
            voiceEnded?.Invoke(v.id);
            if (v.isOneShot) ReleaseVoice(v.id);
        }
    }

    public void ReleaseAll()
    {
        foreach (var v in _order.ToArray()) ReleaseVoice(v.id);
    }

    public void Dispose() => ReleaseAll();

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    // Back ends play forwards only; 3 is as fast as any of them resamples.
    internal static float ClampPitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, 0f, 3f);
}
