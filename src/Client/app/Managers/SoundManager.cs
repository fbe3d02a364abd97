using System.Numerics;
using Engine.Audio;
using Engine.Content;
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;

namespace AppCore;

/// <summary>
/// The sound manager, under the key "SoundManager": a cache of clips by key, the two sound switches
/// the settings screen writes ("BackSound" for music, "SoundEffect" for effects; 1 is on, and a
/// switch never written counts as on), and effects played once at a world position.
/// </summary>
public class SoundManager : Manager
{
    public const string BackSoundKey = "BackSound";
    public const string SoundEffectKey = "SoundEffect";

    /// <summary>The audio source of the manager's object, taken on the first frame (null when it has none).</summary>
    internal AudioSource? audio;
    internal readonly Dictionary<string, AudioClip> sounds = new();

    protected override void Start() => audio = GetComponent<AudioSource>();

    /// <summary>Keeps a clip under a key that is not yet taken.</summary>
    public void Add(string key, AudioClip? value)
    {
        if (key == null || value == null || sounds.ContainsKey(key)) return;
        sounds.Add(key, value);
    }

    /// <summary>The clip kept under the key, or null. A clip destroyed since is forgotten.</summary>
    public AudioClip? Get(string key)
    {
        if (key == null || !sounds.TryGetValue(key, out var clip)) return null;
        if (clip != null) return clip;
        sounds.Remove(key);
        return null;
    }

    /// <summary>The cached clip for the path, else the one in the built-in resources at that path, cached under it.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("SoundManager.LoadAudioClip: no path given");
            return null;
        }
        var clip = Get(path);
        if (clip != null) return clip;
        clip = ResourceStore.Load<AudioClip>(path);
        if (clip == null)
        {
            Log.Warning("SoundManager.LoadAudioClip: there is no sound at " + path);
            return null;
        }
        Add(path, clip);
        return clip;
    }

    /// <summary>Music may play.</summary>
    public bool CanPlayBackSound() => Prefs.GetInt(BackSoundKey, 1) == 1;

    /// <summary>Effects may play.</summary>
    public bool CanPlaySoundEffect() => Prefs.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Plays the clip once at the world position, when effects are on.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (!CanPlaySoundEffect()) return;
        AudioSource.PlayClipAtPoint(clip, position);
    }
}
