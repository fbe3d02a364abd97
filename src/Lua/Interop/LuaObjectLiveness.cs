namespace LuaHost.Binding;

/// <summary>
/// Whether a C# object the scripts hold is dead (an engine object that has been destroyed).
/// The host knows nothing of the engine: the engine layer plugs its test in here. Dead objects
/// answer true to IsNull(obj) and obj:IsDead() in scripts, and refuse member calls with a clear error.
/// </summary>
public static class LuaObjectLiveness
{
    static Func<object, bool> s_isDestroyed = static _ => false;

    public static Func<object, bool> IsDestroyed
    {
        get => s_isDestroyed;
        set => s_isDestroyed = value ?? (static _ => false);
    }
}
