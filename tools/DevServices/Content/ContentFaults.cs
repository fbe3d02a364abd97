namespace DevServices.Content;

/// <summary>
/// Fault switches of the content server, for tests; they may change while it runs (in process, or
/// through "/_dev/faults"). All off by default. They apply to files; the fixed replies are not touched.
/// </summary>
public sealed class ContentFaults
{
    readonly object _gate = new();
    long _dropAtByte = -1;
    int _headFailures;
    bool _ignoreRange;
    long _stallAtByte = -1;
    int _stallMilliseconds;
    long _heads, _gets, _rangedGets;
    readonly List<long> _getStarts = new();

    /// <summary>
    /// A body that would pass this byte of its file is cut there: the connection is dropped after the
    /// bytes before it. A request that starts at or after it passes whole; -1: off.
    /// </summary>
    public long DropAtByte { get { lock (_gate) return _dropAtByte; } set { lock (_gate) _dropAtByte = value; } }

    /// <summary>This many coming HEAD requests of files answer 500; -1 answers every one with 500; 0: off.</summary>
    public int HeadFailures { get { lock (_gate) return _headFailures; } set { lock (_gate) _headFailures = value; } }

    /// <summary>Range headers are ignored: every GET answers 200 with the whole file.</summary>
    public bool IgnoreRange { get { lock (_gate) return _ignoreRange; } set { lock (_gate) _ignoreRange = value; } }

    /// <summary>A body stops sending at this byte of its file (-1: off) ...</summary>
    public long StallAtByte { get { lock (_gate) return _stallAtByte; } set { lock (_gate) _stallAtByte = value; } }

    /// <summary>... for this long, or (0) until the switch is turned off or the client goes away.</summary>
    public int StallMilliseconds { get { lock (_gate) return _stallMilliseconds; } set { lock (_gate) _stallMilliseconds = value; } }

    /// <summary>HEAD requests of files seen.</summary>
    public long Heads { get { lock (_gate) return _heads; } }

    /// <summary>GET requests of files seen.</summary>
    public long Gets { get { lock (_gate) return _gets; } }

    /// <summary>GET requests of files that carried a Range header.</summary>
    public long RangedGets { get { lock (_gate) return _rangedGets; } }

    /// <summary>The first byte each GET of a file asked for, in order (0 without a range).</summary>
    public IReadOnlyList<long> GetStarts { get { lock (_gate) return _getStarts.ToArray(); } }

    /// <summary>Everything off and the counts at 0.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _dropAtByte = -1;
            _headFailures = 0;
            _ignoreRange = false;
            _stallAtByte = -1;
            _stallMilliseconds = 0;
            _heads = _gets = _rangedGets = 0;
            _getStarts.Clear();
        }
    }

    /// <summary>Counts a HEAD; true when it is to fail.</summary>
    internal bool TakeHead()
    {
        lock (_gate)
        {
            _heads++;
            if (_headFailures == 0) return false;
            if (_headFailures > 0) _headFailures--;
            return true;
        }
    }

    internal void CountGet(long start, bool ranged)
    {
        lock (_gate)
        {
            _gets++;
            if (ranged) _rangedGets++;
            _getStarts.Add(start);
        }
    }

    internal string Describe()
    {
        lock (_gate)
            return "{\"dropAt\":" + _dropAtByte + ",\"headFailures\":" + _headFailures + ",\"ignoreRange\":" + (_ignoreRange ? "true" : "false")
                + ",\"stallAt\":" + _stallAtByte + ",\"stallMs\":" + _stallMilliseconds + ",\"heads\":" + _heads + ",\"gets\":" + _gets
                + ",\"rangedGets\":" + _rangedGets + "}";
    }
}
