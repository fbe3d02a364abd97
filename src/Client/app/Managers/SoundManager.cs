namespace AppCore;

/// <summary>The sound manager, under the key "SoundManager". Its clip cache and sound switches come with the audio work.</summary>
public class SoundManager : Manager
{
}
