namespace Engine.Input.Gestures;

/// <summary>
/// A set of fingers chosen from those down this frame: optionally leaving out fingers that began over the UI,
/// and optionally requiring an exact count (the set is empty with any other count). Call
/// <see cref="UpdateAndGetFingers"/> to refresh it; <see cref="fingers"/> keeps the last result.
/// </summary>
public sealed class FingerFilter
{
    readonly List<Finger> _fingers = new();

    public FingerFilter(bool ignoreStartedOverGui, int requiredFingerCount)
    {
        this.ignoreStartedOverGui = ignoreStartedOverGui;
        this.requiredFingerCount = requiredFingerCount;
    }

    public bool ignoreStartedOverGui { get; set; }

    /// <summary>The exact number of fingers the set needs; 0 or less takes any number.</summary>
    public int requiredFingerCount { get; set; }

    /// <summary>The fingers of the last <see cref="UpdateAndGetFingers"/>.</summary>
    public IReadOnlyList<Finger> fingers => _fingers;

    public IReadOnlyList<Finger> UpdateAndGetFingers()
    {
        _fingers.Clear();
        var all = GestureInput.fingers;
        for (int i = 0; i < all.Count; i++)
            if (!(ignoreStartedOverGui && all[i].startedOverGui)) _fingers.Add(all[i]);
        if (requiredFingerCount > 0 && _fingers.Count != requiredFingerCount) _fingers.Clear();
        return _fingers;
    }
}
