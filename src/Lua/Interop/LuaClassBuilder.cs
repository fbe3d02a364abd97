using LuaHost.Values;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Binding;

/// <summary>
/// Adds the members of one bound type. Every member is a managed callback
/// (<c>[UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int F(IntPtr L)</c>)
/// that returns its result count, or a negative number after pushing an error message (see
/// <see cref="LuaArgs"/>); the C shim raises that error once the callback has returned.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    readonly LuaState _state;
    internal LuaTypeRegistry.Entry Entry { get; }

    internal LuaClassBuilder(LuaState state, LuaTypeRegistry.Entry entry)
    {
        _state = state;
        Entry = entry;
    }

    public string LuaName => Entry.LuaName;

    /// <summary>
    /// A method (static or instance: both live in the class table; instance methods are called
    /// with ':' and find self at stack index 1). One callback per name: overloads are resolved
    /// inside it by argument count, then types.
    /// </summary>
    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _state.Enter();
        LuaShim.lh_pushfunction(L, fn);
        int f = lua_gettop(L);
        // The same function in the class table (T.M, static calls) and in the members table (obj:M).
        SetValue(L, Entry.Class, name, f);
        SetValue(L, Entry.Members, name, f);
        lua_pop(L, 1);
        return this;
    }

    /// <summary>
    /// An instance property or field. The getter sees (self, name) and pushes one value,
    /// returning 1; the setter sees (self, name, value) and returns 0. Either may be null.
    /// </summary>
    public LuaClassBuilder Property(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        IntPtr L = _state.Enter();
        if (getter != null) SetPointer(L, Entry.Members, name, getter);
        if (setter != null) SetPointer(L, Entry.Setters, name, setter);
        return this;
    }

    /// <summary>A static property or field; the callbacks see (class table, name[, value]).</summary>
    public LuaClassBuilder StaticProperty(string name, delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        IntPtr L = _state.Enter();
        if (getter != null) SetPointer(L, Entry.Statics, name, getter);
        if (setter != null) SetPointer(L, Entry.StaticSetters, name, setter);
        return this;
    }

    /// <summary>The constructor, as <c>T.New(...)</c> and <c>T(...)</c>; arguments start at index 1.</summary>
    public LuaClassBuilder Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        Method("New", fn);
        IntPtr L = _state.Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Entry.ClassMeta);
        LuaStrings.Push(L, "__call");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _state.Types.CallNewRef);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return this;
    }

    /// <summary>
    /// this[key] for keys that are not member names (numbers, objects): getter sees (self, key),
    /// setter (self, key, value).
    /// </summary>
    public LuaClassBuilder Indexer(delegate* unmanaged[Cdecl]<IntPtr, int> getter, delegate* unmanaged[Cdecl]<IntPtr, int> setter)
    {
        IntPtr L = _state.Enter();
        if (getter != null) SetIndexer(L, Entry.Members, getter);
        if (setter != null) SetIndexer(L, Entry.Setters, setter);
        return this;
    }

    /// <summary>
    /// An event. Scripts use either <c>obj:add_name(f)</c> / <c>obj:remove_name(f)</c> or
    /// <c>obj.name = obj.name + f</c> / <c>obj.name = obj.name - f</c>. The callbacks see
    /// (self, function); keep one delegate per function with <see cref="References.LuaFunction.AsDelegate"/>.
    /// </summary>
    public LuaClassBuilder Event(string name, delegate* unmanaged[Cdecl]<IntPtr, int> add, delegate* unmanaged[Cdecl]<IntPtr, int> remove)
    {
        Method("add_" + name, add);
        Method("remove_" + name, remove);
        return Property(name, &ObjectCallbacks.EventGet, &ObjectCallbacks.EventSet);
    }

    /// <summary>A static event: <c>T.add_name(f)</c>, or <c>T.name = T.name + f</c>; the callbacks see (function) at index 1.</summary>
    public LuaClassBuilder StaticEvent(string name, delegate* unmanaged[Cdecl]<IntPtr, int> add, delegate* unmanaged[Cdecl]<IntPtr, int> remove)
    {
        Method("add_" + name, add);
        Method("remove_" + name, remove);
        return StaticProperty(name, &ObjectCallbacks.StaticEventGet, &ObjectCallbacks.EventSet);
    }

    /// <summary>A metamethod of instances (for example "__add", "__eq", "__len", "__call").</summary>
    public LuaClassBuilder Metamethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        IntPtr L = _state.Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Entry.Metatable);
        LuaStrings.Push(L, name);
        LuaShim.lh_pushfunction(L, fn);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return this;
    }

    /// <summary>A constant in the class table (const fields, static readonly values that never change).</summary>
    public LuaClassBuilder Constant<T>(string name, T value)
    {
        IntPtr L = _state.Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Entry.Class);
        LuaStrings.Push(L, name);
        LuaValue.Push(_state, L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        return this;
    }

    static void SetValue(IntPtr L, int table, string name, int valueIndex)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        LuaStrings.Push(L, name);
        lua_pushvalue(L, valueIndex);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    static void SetIndexer(IntPtr L, int table, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        lua_pushlightuserdata(L, (IntPtr)fn);
        lua_rawseti(L, -2, LuaShim.K_INDEXER);
        lua_pop(L, 1);
    }

    static void SetPointer(IntPtr L, int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        LuaStrings.Push(L, name);
        lua_pushlightuserdata(L, (IntPtr)fn);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}

/// <summary>Adds the values of a bound enum.</summary>
public sealed class LuaEnumBuilder
{
    readonly LuaState _state;
    readonly int _table;

    internal LuaEnumBuilder(LuaState state, int table)
    {
        _state = state;
        _table = table;
    }

    /// <summary>Adds name = value and, unless another name already has it, value = name.</summary>
    public LuaEnumBuilder Value(string name, long value)
    {
        IntPtr L = _state.Enter();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _table);
        LuaStrings.Push(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, -3);
        lua_pushnumber(L, value);
        lua_rawget(L, -2);
        bool taken = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 1);
        if (!taken)
        {
            lua_pushnumber(L, value);
            LuaStrings.Push(L, name);
            lua_rawset(L, -3);
        }
        lua_pop(L, 1);
        return this;
    }
}
