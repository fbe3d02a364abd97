using Engine.Content;

namespace Engine.Audio;

/// <summary>
/// Where sounds are heard. A voice is one clip with its own volume, pitch, loop flag and position;
/// voice ids are never reused, and 0 means "no voice". Every operation takes ids that are unknown or
/// released without complaint, so a source never has to ask first. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for log lines ("null", "raylib").</summary>
    string name { get; }

    /// <summary>Volume of everything, 0..1.</summary>
    float masterVolume { get; set; }

    /// <summary>Holds every voice where it is; clearing it lets them go on.</summary>
    bool paused { get; set; }

    /// <summary>A stopped voice for the clip at its start, or 0 (logged) when the clip cannot be played.</summary>
    int CreateVoice(AudioClip clip);

    /// <summary>Plays from <paramref name="fromSeconds"/>, whatever the voice was doing.</summary>
    void Play(int voice, float fromSeconds);

    /// <summary>Stops and rewinds to the start.</summary>
    void Stop(int voice);

    void Pause(int voice);

    /// <summary>Goes on from where <see cref="Pause"/> held the voice; does nothing to one that is not paused.</summary>
    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Moves the voice's position without changing whether it plays.</summary>
    void Seek(int voice, float seconds);

    /// <summary>Playing and not paused.</summary>
    bool IsPlaying(int voice);

    bool IsPaused(int voice);

    /// <summary>Seconds from the clip's start; 0 for an unknown voice.</summary>
    float GetTime(int voice);

    /// <summary>Stops the voice and frees what it holds; the id is dead afterwards.</summary>
    void ReleaseVoice(int voice);

    /// <summary>
    /// Plays the clip once and releases the voice when it ends. The id answers the calls above until
    /// then (a source stops and pauses its one-shots with it); 0 (logged) when it cannot be played.
    /// </summary>
    int PlayOneShot(AudioClip clip, float volume, float pitch);

    /// <summary>Once a frame: moves every playing voice on by real seconds and ends those that are done.</summary>
    void Update(float deltaSeconds);

    /// <summary>Releases every voice.</summary>
    void ReleaseAll();
}
