namespace LuaHost.Binding;

/// <summary>
/// A C# object that wants to know while a Lua state can see it, for example to reuse its memory
/// only once no script can reach it any more. <see cref="OnHeldByLua"/> runs when a state first
/// makes a userdata for the object; <see cref="OnReleasedByLua"/> once that state has collected
/// every userdata of it, or closes. Both run on the state's thread, inside pushes and garbage
/// collection steps: they must be quick, must not call into Lua and must not throw.
/// </summary>
public interface ILuaHeldObject
{
    void OnHeldByLua();

    void OnReleasedByLua();
}
