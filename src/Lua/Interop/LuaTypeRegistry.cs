using LuaHost.Values;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Binding;

/// <summary>
/// The bound types of one state. Each C# type gets a class table (static members, methods,
/// constructor as New and as a call of the table, nested types and constants) placed at its
/// dotted Lua name, and an instance metatable whose __index/__newindex (in the C shim) look a
/// name up in the type's member table (methods and getters) or setter table, then up the base
/// types' tables: a derived object answers its base members through the chain, and what is found
/// up the chain is cached in the derived table. See Interop/README.md for how generated code uses this.
/// </summary>
public sealed class LuaTypeRegistry
{
    internal sealed class Entry
    {
        public required Type Type;
        public required string LuaName;
        public Type? BaseType;
        // Registry refs: instance metatable, class table and its metatable, and the member tables of shim.c.
        public int Metatable, Class, ClassMeta, Members, Setters, Statics, StaticSetters;
    }

    readonly LuaState _state;
    readonly Dictionary<Type, Entry> _types = new();
    readonly Dictionary<Type, int> _metatableOf = new();
    readonly List<Entry> _waitingForBase = new();
    int _objectMetatable;
    internal int CallNewRef;

    internal LuaTypeRegistry(LuaState state) => _state = state;

    /// <summary>Registers a class (or struct passed by reference) under a dotted Lua name such as "Engine.Transform".</summary>
    public LuaClassBuilder Class(Type type, string luaName, Type? baseType = null)
    {
        IntPtr L = _state.Enter();
        if (_types.TryGetValue(type, out Entry? existing)) return new LuaClassBuilder(_state, existing);
        // Every chain ends at System.Object, which carries IsDead and the plain-object fallback.
        if (baseType == null && type != typeof(object)) baseType = typeof(object);
        var e = new Entry { Type = type, LuaName = luaName, BaseType = baseType };
        e.Class = NewTable(L);
        e.ClassMeta = NewTable(L);
        e.Metatable = NewTable(L);
        e.Members = NewTable(L);
        e.Setters = NewTable(L);
        e.Statics = NewTable(L);
        e.StaticSetters = NewTable(L);
        BuildMetatables(L, e);
        PlaceAt(L, luaName, e.Class);
        _types[type] = e;
        _metatableOf.Clear();
        if (baseType != null)
        {
            if (_types.TryGetValue(baseType, out Entry? b)) LinkBase(L, e, b);
            else _waitingForBase.Add(e);
        }
        for (int i = _waitingForBase.Count - 1; i >= 0; i--)
        {
            if (_waitingForBase[i].BaseType != type) continue;
            LinkBase(L, _waitingForBase[i], e);
            _waitingForBase.RemoveAt(i);
        }
        return new LuaClassBuilder(_state, e);
    }

    public LuaClassBuilder Class<T>(string luaName, Type? baseType = null) => Class(typeof(T), luaName, baseType);

    /// <summary>Registers an enum as a table of name = number with the reverse lookup number = name in the same table.</summary>
    public LuaEnumBuilder Enum(Type type, string luaName)
    {
        IntPtr L = _state.Enter();
        int table = NewTable(L);
        PlaceAt(L, luaName, table);
        return new LuaEnumBuilder(_state, table);
    }

    public LuaEnumBuilder Enum<T>(string luaName) where T : struct, System.Enum => Enum(typeof(T), luaName);

    public bool IsRegistered(Type type) => _types.ContainsKey(type);

    /// <summary>The name of a type in messages: the last part of its registered Lua name, else the C# name.</summary>
    public string LuaNameOf(Type type)
    {
        if (!_types.TryGetValue(type, out Entry? e)) return type.Name;
        int dot = e.LuaName.LastIndexOf('.');
        return dot < 0 ? e.LuaName : e.LuaName[(dot + 1)..];
    }

    /// <summary>The instance metatable for objects of a runtime type: its own, its nearest registered base's, or the plain object one.</summary>
    internal int MetatableRefFor(Type type)
    {
        if (_metatableOf.TryGetValue(type, out int mt)) return mt;
        mt = _objectMetatable;
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (_types.TryGetValue(t, out Entry? e)) { mt = e.Metatable; break; }
        }
        _metatableOf[type] = mt;
        return mt;
    }

    /// <summary>Called once at state set-up, after the support scripts: System.Object is the fallback for unbound types.</summary>
    internal unsafe void RegisterObjectType()
    {
        var c = Class(typeof(object), "System.Object");
        c.Method("IsDead", &Modules.HostModule.IsDead);
        _objectMetatable = c.Entry.Metatable;
        _metatableOf.Clear();
    }

    unsafe void BuildMetatables(IntPtr L, Entry e)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, e.Setters);
        LuaStrings.Push(L, e.LuaName);
        lua_rawseti(L, -2, LuaShim.K_NAME);
        lua_pop(L, 1);

        lua_rawgeti(L, LUA_REGISTRYINDEX, e.Metatable);
        int mt = lua_gettop(L);
        SetClosure(L, mt, "__index", LuaShim.Index, e.Members);
        SetClosure(L, mt, "__newindex", LuaShim.NewIndex, e.Setters);
        SetManaged(L, mt, "__gc", &ObjectCallbacks.Gc);
        SetManaged(L, mt, "__tostring", &ObjectCallbacks.ToString);
        LuaStrings.Push(L, "__name");
        LuaStrings.Push(L, e.LuaName);
        lua_rawset(L, mt);

        lua_rawgeti(L, LUA_REGISTRYINDEX, e.ClassMeta);
        int cm = lua_gettop(L);
        LuaStrings.Push(L, e.LuaName);
        lua_rawseti(L, cm, LuaShim.K_NAME);
        SetClosure(L, cm, "__index", LuaShim.StaticIndex, e.Statics);
        SetClosure(L, cm, "__newindex", LuaShim.StaticNewIndex, e.StaticSetters);
        SetManaged(L, cm, "__tostring", &ObjectCallbacks.ClassToString);
        lua_rawgeti(L, LUA_REGISTRYINDEX, e.Class);
        lua_pushvalue(L, cm);
        lua_setmetatable(L, -2);
        lua_settop(L, top);
    }

    void LinkBase(IntPtr L, Entry derived, Entry b)
    {
        Link(L, derived.Members, LuaShim.K_BASE, b.Members);
        Link(L, derived.Setters, LuaShim.K_BASE, b.Setters);
        Link(L, derived.Statics, LuaShim.K_BASE, b.Class);
        Link(L, derived.Statics, LuaShim.K_BASE_STATICS, b.Statics);
        Link(L, derived.StaticSetters, LuaShim.K_BASE, b.StaticSetters);
        _metatableOf.Clear();
    }

    static void Link(IntPtr L, int table, int key, int target)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, table);
        lua_rawgeti(L, LUA_REGISTRYINDEX, target);
        lua_rawseti(L, -2, key);
        lua_pop(L, 1);
    }

    static int NewTable(IntPtr L)
    {
        lua_createtable(L, 0, 4);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    static void SetClosure(IntPtr L, int table, string name, IntPtr cfunction, int upvalueRef)
    {
        LuaStrings.Push(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, upvalueRef);
        lua_pushcclosure(L, cfunction, 1);
        lua_rawset(L, table);
    }

    static unsafe void SetManaged(IntPtr L, int table, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        LuaStrings.Push(L, name);
        LuaShim.lh_pushfunction(L, fn);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Stores the referenced value at a dotted path from the globals, making plain tables for
    /// missing namespaces; a path through a class table nests the type in it.
    /// </summary>
    internal static void PlaceAt(IntPtr L, string path, int reference)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        string[] parts = path.Split('.');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            LuaStrings.Push(L, parts[i]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                LuaStrings.Push(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        LuaStrings.Push(L, parts[^1]);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }
}
