using Engine.Tweening;
using LuaHost.References;

/// <summary>
/// The scripts' handle of a sequence: a new, empty engine sequence that the scripts fill from other
/// handles, intervals and Lua callbacks. Every <see cref="XTween"/> member applies to it as well.
/// </summary>
public class XSequence : XTween
{
    public XSequence() : base(Tweens.Sequence()) { }

    Sequence? sequence => tween as Sequence;

    public XSequence Append(XTween t) { sequence?.Append(Need(t, "Append")); return this; }

    public XSequence AppendCallback(LuaFunction? func) { sequence?.AppendCallback(LuaTweenCallback.Of(func)); return this; }

    public XSequence AppendInterval(float interval) { sequence?.AppendInterval(interval); return this; }

    public XSequence Insert(float atPosition, XTween t) { sequence?.Insert(atPosition, Need(t, "Insert")); return this; }

    public XSequence InsertCallback(float atPosition, LuaFunction? func) { sequence?.InsertCallback(atPosition, LuaTweenCallback.Of(func)); return this; }

    public XSequence Join(XTween t) { sequence?.Join(Need(t, "Join")); return this; }

    public XSequence Prepend(XTween t) { sequence?.Prepend(Need(t, "Prepend")); return this; }

    public XSequence PrependCallback(LuaFunction? func) { sequence?.PrependCallback(LuaTweenCallback.Of(func)); return this; }

    public XSequence PrependInterval(float interval) { sequence?.PrependInterval(interval); return this; }

    // A missing handle is the script's mistake: an error for the script, the sequence untouched.
    static Tween? Need(XTween? t, string what) =>
        t is null ? throw new ArgumentException("XSequence." + what + " needs a tween handle") : t.tween;
}
