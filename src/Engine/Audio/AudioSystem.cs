using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Audio;

using Time = Engine.Time.Time;

/// <summary>
/// The audio engine's hub: the back end in use, the sources that exist, and the once-a-frame step
/// (after LateUpdate, so positions are final) that moves voices on by real time, follows positioned
/// sources and their listener, and removes the temporary objects of <see cref="AudioSource.PlayClipAtPoint"/>
/// once their sound is over. Audio runs in real time: the time scale does not slow it.
/// </summary>
public static class AudioSystem
{
    /// <summary>Where the audio step runs among the late-update hooks: after the usual ones.</summary>
    public const int HookOrder = 1000;

    static readonly List<AudioSource> s_sources = new();
    static IAudioBackend s_backend = new NullAudioBackend();
    static float s_masterVolume = 1f;
    static bool s_paused;

    /// <summary>
    /// The back end sounds go to; the null back end until the host opens a device. Changing it moves
    /// every source over: what played goes on playing on the new one from where it was. The previous
    /// back end is not disposed; its owner decides (see <see cref="Shutdown"/>).
    /// </summary>
    public static IAudioBackend backend
    {
        get => s_backend;
        set
        {
            var next = value ?? new NullAudioBackend();
            if (ReferenceEquals(next, s_backend)) return;
            var old = s_backend;
            s_backend = next;
            next.masterVolume = s_masterVolume;
            next.paused = s_paused;
            foreach (var s in s_sources.ToArray()) s.MoveVoices(old);
            Log.Info($"audio: sounds go to the {next.name} back end");
        }
    }

    /// <summary>Sources that have woken and are not destroyed.</summary>
    public static int sourceCount => s_sources.Count;

    internal static float masterVolume
    {
        get => s_masterVolume;
        set
        {
            s_masterVolume = NullAudioBackend.Clamp01(value);
            s_backend.masterVolume = s_masterVolume;
        }
    }

    internal static bool paused
    {
        get => s_paused;
        set
        {
            s_paused = value;
            s_backend.paused = value;
        }
    }

    /// <summary>Releases every voice, disposes the back end and returns to the null one: the host's last audio call.</summary>
    public static void Shutdown()
    {
        foreach (var s in s_sources.ToArray()) s.ForgetVoices();
        var old = s_backend;
        s_backend = new NullAudioBackend { masterVolume = s_masterVolume, paused = s_paused };
        try { old.Dispose(); }
        catch (Exception e) { Log.Exception(e, $"closing the {old.name} audio back end"); }
    }

    internal static void Register(AudioSource source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    internal static void Unregister(AudioSource source) => s_sources.Remove(source);

    static void AddHook() => FrameLoop.AddHook(FramePhase.LateUpdate, Step, HookOrder, "audio");

    /// <summary>Forgets every source and the listener, restores volume and pause, and hooks the audio step in again (part of the engine reset).</summary>
    internal static void Reset()
    {
        s_sources.Clear();
        AudioListener.Forget();
        s_backend.ReleaseAll();
        s_masterVolume = 1f;
        s_paused = false;
        s_backend.masterVolume = 1f;
        s_backend.paused = false;
        // The reset dropped every frame hook, ours included.
        AddHook();
    }

    static void Step()
    {
        var listener = AudioListener.current;
        foreach (var s in s_sources.ToArray())
        {
            if (s.spatialBlend > 0f && s.hasVoices) s.ApplyVolume(listener);
        }
        s_backend.Update(Time.unscaledDeltaTime);
        foreach (var s in s_sources.ToArray())
        {
            s.ForgetEndedOneShots();
            if (!s._destroyWhenDone || s.isPlaying || s.isPaused) continue;
            s._destroyWhenDone = false;
            EngineObject.Destroy(s.gameObject);
        }
    }
}
