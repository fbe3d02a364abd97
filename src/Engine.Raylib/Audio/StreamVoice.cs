using Engine.Audio;
using Engine.Content;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// One voice on the device: a raylib audio stream of 32-bit float frames that is handed the clip's
/// samples a buffer at a time. The stream keeps two buffers; whenever the device has finished one,
/// <see cref="Feed"/> refills it.
/// </summary>
internal sealed unsafe class StreamVoice : IDisposable
{
    readonly AudioStream _stream;
    readonly PcmCursor _cursor;
    readonly float[] _chunk;
    readonly int _frames;
    // Set when the buffers no longer hold the place to go on from (a seek while paused, a start while
    // everything is held): going on then starts afresh at _pendingFrame.
    bool _stale;
    int _pendingFrame;
    bool _disposed;

    StreamVoice(AudioStream stream, AudioClip clip, int frames)
    {
        _stream = stream;
        _cursor = new PcmCursor(clip);
        _frames = frames;
        _chunk = new float[frames * clip.channels];
    }

    public static StreamVoice? TryOpen(AudioClip clip, int frames)
    {
        var stream = RL.LoadAudioStream((uint)clip.frequency, 32, (uint)clip.channels);
        if (!RL.IsAudioStreamValid(stream)) return null;
        return new StreamVoice(stream, clip, frames);
    }

    public AudioClip clip => _cursor.clip;

    public bool loop
    {
        get => _cursor.loop;
        set => _cursor.loop = value;
    }

    /// <summary>Plays from a frame with both buffers filled, so the sound starts at once.</summary>
    public void Start(int frame, bool holdPaused)
    {
        if (_disposed) return;
        RL.StopAudioStream(_stream);
        if (holdPaused)
        {
            _pendingFrame = frame;
            _stale = true;
            return;
        }
        _cursor.frame = frame;
        Fill();
        Fill();
        _stale = false;
        RL.PlayAudioStream(_stream);
    }

    public void Stop()
    {
        if (_disposed) return;
        RL.StopAudioStream(_stream);
        _cursor.frame = 0;
        _stale = false;
    }

    public void Pause()
    {
        if (!_disposed) RL.PauseAudioStream(_stream);
    }

    public void Resume()
    {
        if (_disposed) return;
        if (_stale) Start(_pendingFrame, holdPaused: false);
        else RL.ResumeAudioStream(_stream);
    }

    public void SeekTo(int frame, bool playing)
    {
        if (_disposed) return;
        if (playing)
        {
            Start(frame, holdPaused: false);
            return;
        }
        _pendingFrame = frame;
        _stale = true;
    }

    public void SetVolume(float volume)
    {
        if (!_disposed) RL.SetAudioStreamVolume(_stream, volume);
    }

    // A stream at pitch 0 would stall the device's resampler; the smallest step keeps it moving.
    public void SetPitch(float pitch)
    {
        if (!_disposed) RL.SetAudioStreamPitch(_stream, Math.Max(pitch, 0.01f));
    }

    /// <summary>Refills the buffers the device has finished with (at most both).</summary>
    public void Feed()
    {
        if (_disposed) return;
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++) Fill();
    }

    void Fill()
    {
        _cursor.Read(_chunk, _frames);
        fixed (float* data = _chunk) RL.UpdateAudioStream(_stream, data, _frames);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        RL.UnloadAudioStream(_stream);
    }
}
