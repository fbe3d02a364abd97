using System.Numerics;
using Engine.Mathematics;
using LuaHost.References;

/// <summary>
/// Holds one Lua function for the tween engine. The engine keeps the holder as long as it keeps the
/// tween; every call first checks that the function is still alive (held, not released, its state
/// open), so nothing is called into a closed state or through a released reference.
/// </summary>
internal sealed class LuaTweenCallback
{
    readonly LuaFunction? _func;

    public LuaTweenCallback(LuaFunction? func) => _func = func;

    public bool IsAlive => _func is { IsAlive: true };

    /// <summary>Calls the function with no arguments; what the script raises goes to the engine's callback guard.</summary>
    public void Invoke()
    {
        if (_func is { IsAlive: true } f) f.Call();
    }

    /// <summary>Calls the function with the index of the waypoint reached.</summary>
    public void InvokeIndex(int index)
    {
        if (_func is { IsAlive: true } f) f.Call(index);
    }

    public static Action? Of(LuaFunction? func) => func is null ? null : new LuaTweenCallback(func).Invoke;
}

/// <summary>
/// The getter and setter of a tween driven by Lua functions. A dead getter answers the last value it
/// saw (or was set), a dead setter is skipped, so a released function stops the effect without a jump.
/// </summary>
internal sealed class LuaTweenAccessors
{
    readonly LuaFunction? _getter;
    readonly LuaFunction? _setter;
    Vector3 _vector;
    Color _color;
    float _value;

    public LuaTweenAccessors(LuaFunction? getter, LuaFunction? setter)
    {
        _getter = getter;
        _setter = setter;
    }

    public LuaTweenAccessors(LuaFunction? setter, float start)
    {
        _setter = setter;
        _value = start;
    }

    public float GetValue() => _value;

    public void SetValue(float v)
    {
        _value = v;
        if (_setter is { IsAlive: true } f) f.Call(v);
    }

    public Vector3 GetVector()
    {
        if (_getter is { IsAlive: true } f) _vector = f.Invoke<Vector3>();
        return _vector;
    }

    public void SetVector(Vector3 v)
    {
        _vector = v;
        if (_setter is { IsAlive: true } f) f.Call(v);
    }

    public Color GetColor()
    {
        if (_getter is { IsAlive: true } f) _color = f.Invoke<Color>();
        return _color;
    }

    public void SetColor(Color c)
    {
        _color = c;
        if (_setter is { IsAlive: true } f) f.Call(c);
    }
}
