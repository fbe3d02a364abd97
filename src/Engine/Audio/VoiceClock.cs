namespace Engine.Audio;

/// <summary>
/// Where a voice is in its clip. Back ends advance it by real seconds; pitch speeds it up or slows it
/// down as it does the sound, and a looping voice wraps instead of ending.
/// </summary>
public struct VoiceClock
{
    public VoiceClock(double length)
    {
        this.length = Math.Max(0, length);
        pitch = 1f;
    }

    /// <summary>Seconds in the clip.</summary>
    public double length { get; }

    /// <summary>Seconds from the clip's start, in [0, length].</summary>
    public double position { get; private set; }

    public bool loop { get; set; }

    public float pitch { get; set; }

    /// <summary>Moves to a position, clamped to the clip.</summary>
    public void Seek(double seconds) => position = double.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, length);

    /// <summary>Advances by real seconds; true when a voice that does not loop has reached its end.</summary>
    public bool Advance(double seconds)
    {
        if (seconds > 0) position += seconds * Math.Max(0f, pitch);
        if (position < length) return false;
        // A clip of no length cannot loop: it ends like any other.
        if (loop && length > 0)
        {
            position %= length;
            return false;
        }
        position = length;
        return true;
    }
}
