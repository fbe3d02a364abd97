using Engine.Logging;

// What the layouts share: steps that never divide by zero, and card names that are made once.
public partial class ScrollPool
{
    static string[] s_names = Array.Empty<string>();
    static readonly Dictionary<long, string> s_gridNames = new();

    [Engine.Core.DoNotClone] bool m_warnedLayout;

    void ResetLayoutWarnings() => m_warnedLayout = false;

    /// <summary>
    /// A layout step (card size plus spacing) that is not a positive number would divide by zero in the window
    /// and start-index rules; it is taken as 1 and said once per build.
    /// </summary>
    protected float SafeStep(float step, string what)
    {
        if (step > 0f && float.IsFinite(step)) return step;
        WarnLayout("the " + what + " step is " + step + " (card size plus spacing); using 1");
        return 1f;
    }

    /// <summary>A count of cards per line below 1 (a viewport narrower than one card) is taken as 1 and said once per build.</summary>
    protected int AtLeastOne(int count, string what)
    {
        if (count >= 1) return count;
        WarnLayout(what + " came to " + count + " (the viewport is smaller than one card); using 1");
        return 1;
    }

    void WarnLayout(string message)
    {
        if (m_warnedLayout) return;
        m_warnedLayout = true;
        Log.Warning("ScrollPool '" + name + "': " + message);
    }

    /// <summary>Whole steps of <paramref name="step"/> in <paramref name="length"/>, plus one line, plus one more when the leftover exceeds <paramref name="gap"/>.</summary>
    protected static int LinesInView(float length, float step, float gap)
    {
        if (!(length > 0f)) length = 0f;
        int whole = (int)Math.Min(length / step, int.MaxValue / 4);
        return whole + (length % step > gap ? 2 : 1);
    }

    /// <summary>ceil(a / b) for a positive b, in integers.</summary>
    protected static int CeilDiv(int a, int b) => a <= 0 ? 0 : (a + b - 1) / b;

    /// <summary>"obj[index]", made once per index.</summary>
    protected static string CardName(int index)
    {
        if (index < 0 || index > 1 << 20) return "obj[" + index + "]";
        if (index >= s_names.Length) Array.Resize(ref s_names, Math.Max(index + 1, s_names.Length * 2));
        return s_names[index] ??= "obj[" + index + "]";
    }

    /// <summary>"obj[a][b]", made once per pair.</summary>
    protected static string CardName(int a, int b)
    {
        long key = ((long)a << 32) | (uint)b;
        if (!s_gridNames.TryGetValue(key, out var n))
        {
            n = "obj[" + a + "][" + b + "]";
            if (s_gridNames.Count < 1 << 20) s_gridNames[key] = n;
        }
        return n;
    }
}
