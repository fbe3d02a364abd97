/*
 * Holds at most one fade per graphic in a shared list: Start replaces any earlier one, and Advance
 * writes the blended tint to the renderer, dropping fades that finish or whose graphic is gone or
 * disabled.
 */
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>The running cross-fades of graphics' renderer tints, advanced once per canvas update.</summary>
internal static class ColorTweens
{
    struct Tween
    {
        public Graphic Target;
        public Color From, To;
        public float Duration, Elapsed;
        public bool Unscaled;
    }

    static readonly List<Tween> s_tweens = new();

    public static int Count => s_tweens.Count;

    public static void Start(Graphic g, Color from, Color to, float duration, bool ignoreTimeScale)
    {
        Stop(g);
        // Negated so that NaN fails too; zero, negative or non-finite durations apply the target
        // tint at once and queue nothing.
        if (!(duration > 0f) || !float.IsFinite(duration))
        {
            g.canvasRenderer.SetColor(to);
            return;
        }
        s_tweens.Add(new Tween { Target = g, From = from, To = to, Duration = duration, Unscaled = ignoreTimeScale });
    }

    public static void Stop(Graphic g)
    {
        for (int i = s_tweens.Count - 1; i >= 0; i--)
            if (ReferenceEquals(s_tweens[i].Target, g)) s_tweens.RemoveAt(i);
    }

    public static void Advance()
    {
        if (s_tweens.Count == 0) return;
        float scaled = Engine.Time.Time.deltaTime, unscaled = Engine.Time.Time.unscaledDeltaTime;
        // Runs backwards so RemoveAt shifts only entries already handled.
        for (int i = s_tweens.Count - 1; i >= 0; i--)
        {
            var t = s_tweens[i];
            if (!t.Target || !t.Target.isActiveAndEnabled) { s_tweens.RemoveAt(i); continue; }
            t.Elapsed += t.Unscaled ? unscaled : scaled;
            // With Duration 0.5 and Elapsed 0.6, 1.2 clamps to 1, ending exactly on To.
            float k = Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            t.Target.canvasRenderer.SetColor(Color.Lerp(t.From, t.To, k));
            if (k >= 1f) s_tweens.RemoveAt(i);
            else s_tweens[i] = t;
        }
    }

    public static void Reset() => s_tweens.Clear();
}
