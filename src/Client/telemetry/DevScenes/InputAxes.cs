using Engine.Input;
using Engine.Logging;

/// <summary>
/// The two named input axes of the keyboard, unsmoothed: "Horizontal" is right (D, right arrow) minus left
/// (A, left arrow) and "Vertical" is up (W, up arrow) minus down (S, down arrow), each -1, 0 or 1.
/// </summary>
public static class InputAxes
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    static readonly HashSet<string> s_reported = new();

    /// <summary>The axis value; 0 (logged once per name) for an axis that does not exist.</summary>
    public static float GetAxis(string? axisName)
    {
        switch (axisName)
        {
            case Horizontal: return Pair(Key.D, Key.RightArrow) - Pair(Key.A, Key.LeftArrow);
            case Vertical: return Pair(Key.W, Key.UpArrow) - Pair(Key.S, Key.DownArrow);
        }
        lock (s_reported)
            if (s_reported.Add(axisName ?? "")) Log.Warning("InputAxes: there is no input axis '" + axisName + "'");
        return 0f;
    }

    /// <summary>Forgets which unknown names were reported (the engine reset, through the developer scenes).</summary>
    public static void ResetReported()
    {
        lock (s_reported) s_reported.Clear();
    }

    static float Pair(Key a, Key b) => Input.GetKey(a) || Input.GetKey(b) ? 1f : 0f;
}
