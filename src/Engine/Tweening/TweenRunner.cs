using Engine.Logging;
using Engine.Loop;

namespace Engine.Tweening;

using Time = Engine.Time.Time;

/// <summary>
/// The live tweens and the frame hooks that advance them: normal tweens after the behaviours' Update,
/// late ones after LateUpdate, fixed ones in each fixed step. One flat list, walked in creation order;
/// killed tweens are compacted out after each pass, so a steady set of tweens allocates nothing per frame.
/// </summary>
internal static class TweenRunner
{
    static readonly List<Tween> s_tweens = new(256);
    static bool s_hooked;
    static int s_depth;
    static bool s_dirty;

    public static int Count
    {
        get
        {
            int n = 0;
            foreach (var t in s_tweens) if (t._active) n++;
            return n;
        }
    }

    public static List<Tween> All => s_tweens;

    public static void Add(Tween t)
    {
        EnsureHooked();
        t._inManager = true;
        s_tweens.Add(t);
    }

    static void EnsureHooked()
    {
        if (s_hooked) return;
        s_hooked = true;
        FrameLoop.AddHook(FramePhase.Update, UpdateNormal, order: 100, name: "tweens");
        FrameLoop.AddHook(FramePhase.LateUpdate, UpdateLate, order: 100, name: "tweens (late)");
        FrameLoop.AddHook(FramePhase.Physics, UpdateFixed, order: 100, name: "tweens (fixed)");
    }

    static void UpdateNormal() => Run(UpdateType.Normal, Time.deltaTime, Time.unscaledDeltaTime);
    static void UpdateLate() => Run(UpdateType.Late, Time.deltaTime, Time.unscaledDeltaTime);
    static void UpdateFixed() => Run(UpdateType.Fixed, Time.fixedDeltaTime, Time.fixedUnscaledDeltaTime);

    /// <summary>Advances every live top-level tween of <paramref name="phase"/>.</summary>
    internal static void Run(UpdateType phase, float scaled, float unscaled)
    {
        if (s_tweens.Count == 0) return;
        float global = Tweens.timeScale;
        s_depth++;
        try
        {
            // Tweens made during the pass wait for the next one.
            int n = s_tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = s_tweens[i];
                if (!t._active || t._parent is not null) { s_dirty = true; continue; }
                if (t._updateType != phase) continue;
                Step(t, (t._isIndependentUpdate ? unscaled : scaled) * global);
            }
        }
        finally
        {
            s_depth--;
        }
        if (s_dirty && s_depth == 0) Compact();
    }

    static void Step(Tween t, float dt)
    {
        try
        {
            if (t.TargetIsGone())
            {
                // The target was destroyed under the tween: end it quietly rather than write into a dead object.
                t.KillNow();
                return;
            }
            t.Advance(dt);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "tween update; the tween is killed");
            t.KillNow();
        }
        if (!t._active) s_dirty = true;
    }

    static void Compact()
    {
        s_dirty = false;
        int w = 0;
        for (int r = 0; r < s_tweens.Count; r++)
        {
            var t = s_tweens[r];
            if (t._active && t._parent is null) s_tweens[w++] = t;
            else t._inManager = false;
        }
        if (w < s_tweens.Count) s_tweens.RemoveRange(w, s_tweens.Count - w);
    }

    internal static void MarkDirty() => s_dirty = true;

    /// <summary>Forgets every tween and the hooks (the frame loop's reset already dropped them).</summary>
    public static void Reset()
    {
        foreach (var t in s_tweens) { t._active = false; t._inManager = false; }
        s_tweens.Clear();
        s_hooked = false;
        s_dirty = false;
        s_depth = 0;
    }
}
