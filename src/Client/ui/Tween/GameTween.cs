using System.Numerics;
using Engine.Tweening;
using LuaHost.References;

/// <summary>
/// Where the scripts start tweens. Each member turns one loosely typed script call into one call of the
/// tween engine and wraps the result in a new <see cref="XTween"/>. A target of the wrong kind (or nil)
/// starts nothing and gives nil, without a log line: scripts call these on whatever they hold. This file
/// has the general members and the tweens through Lua functions; the target members are in
/// GameTween.Targets.cs.
/// </summary>
public static partial class GameTween
{
    /// <summary>A new, empty sequence.</summary>
    public static XSequence Sequence() => new();

    /// <summary>Kills every tween whose target or id equals <paramref name="targetOrId"/>, completing each first when asked; how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false) => Tweens.Kill(targetOrId, complete);

    /// <summary>Completes every tween whose target is <paramref name="target"/>; how many.</summary>
    public static int DOComplete(object? target, bool withCallbacks = false) => Tweens.Complete(target, withCallbacks);

    /// <summary>A float from <paramref name="startValue"/> to <paramref name="endValue"/>; each value goes to <paramref name="setter"/> while it is alive.</summary>
    public static XTween? To(LuaFunction? setter, float startValue, float endValue, float duration)
    {
        var holder = new LuaTweenAccessors(setter, startValue);
        return XTween.Wrap(Tweens.To(holder.GetValue, holder.SetValue, endValue, duration));
    }

    /// <summary>A punch of the vector the Lua getter gives, written through the Lua setter.</summary>
    public static XTween? Punch(LuaFunction? getter, LuaFunction? setter, Vector3 direction, float duration, int vibrato, float elasticity)
    {
        var holder = new LuaTweenAccessors(getter, setter);
        return XTween.Wrap(Tweens.Punch(holder.GetVector, holder.SetVector, direction, duration, vibrato, elasticity));
    }

    /// <summary>A shake of the vector the Lua getter gives, fading out.</summary>
    public static XTween? Shake(LuaFunction? getter, LuaFunction? setter, float duration, float strength, int vibrato, float randomness, bool ignoreZAxis)
    {
        var holder = new LuaTweenAccessors(getter, setter);
        return XTween.Wrap(Tweens.Shake(holder.GetVector, holder.SetVector, duration, new Vector3(strength), vibrato, randomness, ignoreZAxis, fadeOut: true));
    }

    /// <summary>Only the alpha of the colour the Lua getter gives.</summary>
    public static XTween? ToAlpha(LuaFunction? getter, LuaFunction? setter, float to, float duration)
    {
        var holder = new LuaTweenAccessors(getter, setter);
        return XTween.Wrap(Tweens.ToAlpha(holder.GetColor, holder.SetColor, to, duration));
    }

    /// <summary>Through the points in turn, one duration per point.</summary>
    public static XTween? ToArray(LuaFunction? getter, LuaFunction? setter, Vector3[]? to, float[]? duration)
    {
        var holder = new LuaTweenAccessors(getter, setter);
        return XTween.Wrap(Tweens.ToArray(holder.GetVector, holder.SetVector, to ?? Array.Empty<Vector3>(), duration ?? Array.Empty<float>()));
    }
}
