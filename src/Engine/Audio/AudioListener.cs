using Engine.Core;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: positioned sources are heard from its position.
/// The static <see cref="volume"/> and <see cref="pause"/> act on everything that plays. Without an
/// enabled listener positioned sources are heard at full volume rather than not at all.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static readonly List<AudioListener> s_enabled = new();

    /// <summary>The listener sounds are heard from: the first one enabled, or null.</summary>
    public static AudioListener? current => s_enabled.Count > 0 ? s_enabled[0] : null;

    /// <summary>Volume of everything, 0..1.</summary>
    public static float volume
    {
        get => AudioSystem.masterVolume;
        set => AudioSystem.masterVolume = value;
    }

    /// <summary>Holds every sound where it is while set.</summary>
    public static bool pause
    {
        get => AudioSystem.paused;
        set => AudioSystem.paused = value;
    }

    protected internal override void OnEnable()
    {
        if (s_enabled.Count > 0)
            Log.Warning($"AudioListener on '{name}': '{s_enabled[0].name}' already has one enabled; sounds stay heard from there");
        s_enabled.Add(this);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    internal static void Forget() => s_enabled.Clear();
}
