using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tweening;

/// <summary>
/// The tween engine's front door: tweens of any value through a getter and a setter, sequences, and
/// kill or complete by target or id. Target shortcuts (transforms, UI, colours, sound) are extension
/// methods in <see cref="TransformTweens"/> and <see cref="TargetTweens"/>. Main thread only.
/// </summary>
public static class Tweens
{
    /// <summary>The ease a tween uses while its ease is <see cref="Ease.Unset"/>.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public static bool defaultAutoKill { get; set; } = true;

    /// <summary>Scales every tween's time, on top of the game's time scale.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Live tweens and sequences the engine runs itself (those inside sequences not counted).</summary>
    public static int activeCount => TweenRunner.Count;

    public static FloatTweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new FloatTweener(getter, setter, endValue, duration));

    public static Vector2Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Vector2Tweener(getter, setter, endValue, duration));

    public static Vector3Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Vector3Tweener(getter, setter, endValue, duration));

    public static Vector4Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Register(new Vector4Tweener(getter, setter, endValue, duration));

    public static ColorTweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new ColorTweener(getter, setter, endValue, duration));

    /// <summary>A rotation tween the shortest way to <paramref name="endValue"/>.</summary>
    public static QuaternionTweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new QuaternionTweener(getter, setter, endValue, duration));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> at each update.</summary>
    public static FloatTweener Value(Action<float> setter, float from, float to, float duration)
    {
        float v = from;
        return To(() => v, x => { v = x; setter(x); }, to, duration);
    }

    /// <summary>Only the alpha of a colour.</summary>
    public static ColorTweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        Color end = default;
        end.a = endAlpha;
        return Register(new ColorTweener(getter, setter, end, duration, alphaOnly: true));
    }

    /// <summary>Through <paramref name="points"/> in turn, <paramref name="durations"/>[i] seconds to reach point i.</summary>
    public static KeyframeTweener ToArray(Func<Vector3> getter, Action<Vector3> setter, Vector3[] points, float[] durations) =>
        Register(KeyframeTweener.Through(getter, setter, points, durations));

    /// <summary>A punch: swings along <paramref name="direction"/> that die down and end where the value started.</summary>
    public static KeyframeTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 direction, float duration, int vibrato = 10, float elasticity = 1f) =>
        Register(KeyframeTweener.Punch(getter, setter, direction, duration, vibrato, elasticity));

    /// <summary>A shake: random offsets up to <paramref name="strength"/> per axis, fading out when asked, ending where the value started.</summary>
    public static KeyframeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool ignoreZAxis = true, bool fadeOut = true) =>
        Register(KeyframeTweener.Shake(getter, setter, duration, strength, vibrato, randomness, ignoreZAxis, fadeOut));

    /// <summary>A new, empty sequence.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Puts a tween made outside this class under the engine's update.</summary>
    public static T Register<T>(T tween) where T : Tween
    {
        if (!tween._inManager && tween._active && tween._parent is null) TweenRunner.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween whose target or id equals <paramref name="targetOrId"/> (completing each first when asked); returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false)
    {
        if (targetOrId is null) return 0;
        int count = 0;
        var all = TweenRunner.All;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t._active || t._parent is not null || !Matches(t, targetOrId)) continue;
            t.Kill(complete);
            count++;
        }
        if (count > 0) TweenRunner.MarkDirty();
        return count;
    }

    /// <summary>Completes every tween whose target or id equals <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object? targetOrId, bool withCallbacks = false)
    {
        if (targetOrId is null) return 0;
        int count = 0;
        var all = TweenRunner.All;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t._active || t._parent is not null || t._isComplete || !Matches(t, targetOrId)) continue;
            t.Complete(withCallbacks);
            count++;
        }
        if (count > 0) TweenRunner.MarkDirty();
        return count;
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int count = 0;
        var all = TweenRunner.All;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t._active || t._parent is not null) continue;
            t.Kill(complete);
            count++;
        }
        TweenRunner.MarkDirty();
        return count;
    }

    /// <summary>True when a live tween has this target or id.</summary>
    public static bool IsTweening(object? targetOrId)
    {
        if (targetOrId is null) return false;
        foreach (var t in TweenRunner.All)
            if (t._active && t._parent is null && Matches(t, targetOrId)) return true;
        return false;
    }

    static bool Matches(Tween t, object key) => Equals(t.target, key) || Equals(t.id, key);

    /// <summary>Drops every tween without callbacks and restores the defaults; the engine reset calls it.</summary>
    public static void Reset()
    {
        TweenRunner.Reset();
        defaultEase = Ease.OutQuad;
        defaultAutoKill = true;
        timeScale = 1f;
    }
}
