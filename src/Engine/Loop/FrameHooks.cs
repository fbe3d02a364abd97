/*
 * Holds one array of callbacks per frame phase and runs a phase's callbacks in turn. Add and
 * Remove build a new array and swap it into the phase's slot. Run walks the array it picked up at
 * its start, so a change made meanwhile shows from that phase's next run.
 */
using Engine.Logging;

namespace Engine.Loop;

/// <summary>The actions registered at each frame phase, kept sorted by order (then by registration).</summary>
internal sealed class FrameHooks
{
    readonly struct Entry
    {
        public readonly Action Action;
        public readonly int Order;
        public readonly long Sequence;
        public readonly string Name;

        public Entry(Action action, int order, long sequence, string name)
        {
            Action = action; Order = order; Sequence = sequence; Name = name;
        }
    }

    /// <summary>
    /// List.Sort is not stable, so Sequence breaks ties: hooks added with orders 5, 0, 0 run
    /// second, third, first.
    /// </summary>
    static readonly Comparison<Entry> ByOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    // Copy-on-write, so a hook may add or remove hooks while the phase runs.
    readonly Entry[][] _phases;
    long _sequence;

    public FrameHooks()
    {
        // Phases are cast to indexes, so their values must run from 0 without gaps.
        _phases = new Entry[Enum.GetValues<FramePhase>().Length][];
        Clear();
    }

    public void Add(FramePhase phase, Action action, int order, string? name)
    {
        var list = new List<Entry>(_phases[(int)phase]) { new(action, order, ++_sequence, name ?? action.Method.Name) };
        list.Sort(ByOrder);
        _phases[(int)phase] = list.ToArray();
    }

    public bool Remove(FramePhase phase, Action action)
    {
        var current = _phases[(int)phase];
        // Delegates match by target and method; if an action was added twice, one call removes
        // only the entry that runs first.
        int i = Array.FindIndex(current, e => e.Action == action);
        if (i < 0) return false;
        var list = new List<Entry>(current);
        list.RemoveAt(i);
        _phases[(int)phase] = list.ToArray();
        return true;
    }

    public int Count(FramePhase phase) => _phases[(int)phase].Length;

    public void Run(FramePhase phase)
    {
        var entries = _phases[(int)phase];
        for (int i = 0; i < entries.Length; i++)
        {
            // Catching per hook lets the later ones run after a failure.
            try { entries[i].Action(); }
            catch (Exception ex) { Log.Exception(ex, $"{phase} hook {entries[i].Name}"); }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _phases.Length; i++) _phases[i] = Array.Empty<Entry>();
    }
}
