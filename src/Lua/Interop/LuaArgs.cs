using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Mathematics;
using LuaHost.Values;
using LuaHost.Native;
using LuaHost.References;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Binding;

/// <summary>
/// What bound callbacks use to read their arguments, push results and report errors. Nothing
/// here raises a Lua error: the Try forms answer false, the error forms push a message and
/// return -1, which the callback returns so the C shim raises it after the callback is gone.
/// Messages read "Type.Member: argument N expects X, got Y".
/// </summary>
public static unsafe class LuaArgs
{
    /// <summary>The state a callback runs in; throws (inside the callback's try) for a foreign lua_State.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState State(IntPtr L) => LuaState.FromLua(L) ?? throw new LuaException("not a state of this host");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Count(IntPtr L) => lua_gettop(L);

    // ---- type tests, for choosing among overloads -----------------------------------

    public static bool IsNil(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;
    public static bool IsNumber(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNUMBER;
    public static bool IsString(IntPtr L, int idx) => lua_type(L, idx) == LUA_TSTRING;
    public static bool IsBoolean(IntPtr L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;
    public static bool IsTable(IntPtr L, int idx) => lua_type(L, idx) == LUA_TTABLE;
    public static bool IsFunction(IntPtr L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;
    public static bool IsInt64(IntPtr L, int idx) => lua_type(L, idx) == LUA_TUSERDATA && LuaShim.lh_toint64(L, idx, out _) != 0;

    /// <summary>An object of type T (or nil when <paramref name="nilMatches"/>).</summary>
    public static bool IsObject<T>(IntPtr L, int idx, bool nilMatches = true) where T : class
    {
        if (lua_type(L, idx) == LUA_TNIL) return nilMatches;
        int slot = LuaShim.lh_toslot(L, idx);
        return slot > 0 && State(L).Objects.Get(slot) is T;
    }

    /// <summary>Any value that <see cref="TryGet{T}"/> would accept for T.</summary>
    public static bool Is<T>(IntPtr L, int idx) => LuaValue.TryGet(State(L), L, idx, out T _);

    // ---- reading ----------------------------------------------------------------------

    /// <summary>Numbers and numeric strings (as Lua's own libraries take them); one native call when the value is non-zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryDouble(IntPtr L, int idx, out double value)
    {
        value = lua_tonumber(L, idx);
        return value != 0 || lua_isnumber(L, idx) != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryFloat(IntPtr L, int idx, out float value)
    {
        bool ok = TryDouble(L, idx, out double d);
        value = (float)d;
        return ok;
    }

    // Integers: a number is taken only when it is whole and inside the parameter's range; NaN,
    // fractions and numbers that would wrap or clamp are refused like a wrong type, and
    // IntegerArgError then says which. Numeric strings are taken up to 32 bits, as for doubles.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryInt(IntPtr L, int idx, out int value) => LuaIntegers.ToInt(Number(L, idx, out bool ok), out value) & ok;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryUInt(IntPtr L, int idx, out uint value) => LuaIntegers.ToUInt(Number(L, idx, out bool ok), out value) & ok;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryShort(IntPtr L, int idx, out short value) => LuaIntegers.ToShort(Number(L, idx, out bool ok), out value) & ok;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryUShort(IntPtr L, int idx, out ushort value) => LuaIntegers.ToUShort(Number(L, idx, out bool ok), out value) & ok;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryByte(IntPtr L, int idx, out byte value) => LuaIntegers.ToByte(Number(L, idx, out bool ok), out value) & ok;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySByte(IntPtr L, int idx, out sbyte value) => LuaIntegers.ToSByte(Number(L, idx, out bool ok), out value) & ok;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Number(IntPtr L, int idx, out bool ok)
    {
        ok = TryDouble(L, idx, out double d);
        return d;
    }

    /// <summary>An int64 value exactly, or a whole number inside long's range (numbers past 2^53 are already rounded by Lua).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryLong(IntPtr L, int idx, out long value)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return LuaIntegers.ToLong(lua_tonumber(L, idx), out value);
        return LuaShim.lh_toint64(L, idx, out value) != 0;
    }

    /// <summary>An int64 value by its bits (how ulong values travel to scripts), or a whole number from 0 below 2^64.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryULong(IntPtr L, int idx, out ulong value)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return LuaIntegers.ToULong(lua_tonumber(L, idx), out value);
        bool ok = LuaShim.lh_toint64(L, idx, out long bits) != 0;
        value = unchecked((ulong)bits);
        return ok;
    }

    /// <summary>Booleans; nil reads as false (Lua's own truth for a missing flag).</summary>
    public static bool TryBool(IntPtr L, int idx, out bool value)
    {
        int t = lua_type(L, idx);
        value = lua_toboolean(L, idx) != 0;
        return t == LUA_TBOOLEAN || t <= LUA_TNIL;
    }

    /// <summary>Strings (numbers are formatted as Lua formats them); nil reads as null.</summary>
    public static bool TryString(IntPtr L, int idx, out string? value)
    {
        value = LuaStrings.ToStringOrNull(L, idx);
        return value != null || lua_type(L, idx) <= LUA_TNIL;
    }

    /// <summary>A Lua string as raw bytes (embedded zeros kept); nil reads as null.</summary>
    public static bool TryBytes(IntPtr L, int idx, out byte[]? value)
    {
        value = LuaStrings.ToBytesOrNull(L, idx);
        return value != null || lua_type(L, idx) <= LUA_TNIL;
    }

    public static bool TryVector2(IntPtr L, int idx, out Vector2 v) => LuaMath.TryGetVector2(State(L), L, idx, out v);
    public static bool TryVector3(IntPtr L, int idx, out Vector3 v) => LuaMath.TryGetVector3(State(L), L, idx, out v);
    public static bool TryVector4(IntPtr L, int idx, out Vector4 v) => LuaMath.TryGetVector4(State(L), L, idx, out v);
    public static bool TryQuaternion(IntPtr L, int idx, out Quaternion q) => LuaMath.TryGetQuaternion(State(L), L, idx, out q);
    public static bool TryColor(IntPtr L, int idx, out Color c) => LuaMath.TryGetColor(State(L), L, idx, out c);
    public static bool TryRect(IntPtr L, int idx, out Rect r) => LuaMath.TryGetRect(State(L), L, idx, out r);

    /// <summary>A number, or a name of the enum's values given as a string.</summary>
    public static bool TryEnum<T>(IntPtr L, int idx, out T value) where T : struct, Enum
    {
        if (lua_type(L, idx) == LUA_TSTRING && System.Enum.TryParse(LuaStrings.ToStringOrNull(L, idx), out value)) return true;
        return LuaValue.TryGet(State(L), L, idx, out value);
    }

    /// <summary>An object of type T; nil reads as null. Destroyed engine objects are still passed on.</summary>
    public static bool TryObject<T>(IntPtr L, int idx, out T? value) where T : class
    {
        value = null;
        if (lua_type(L, idx) <= LUA_TNIL) return true;
        int slot = LuaShim.lh_toslot(L, idx);
        if (slot <= 0) return false;
        value = State(L).Objects.Get(slot) as T;
        return value != null;
    }

    /// <summary>The receiver of an instance member (stack index 1), refused when it is of another type or destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySelf<T>(IntPtr L, out T self) where T : class
    {
        int slot = LuaShim.lh_toslot(L, 1);
        if (slot > 0 && State(L).Objects.Get(slot) is T t && !LuaObjectLiveness.IsDestroyed(t))
        {
            self = t;
            return true;
        }
        self = null!;
        return false;
    }

    public static bool TryFunction(IntPtr L, int idx, out LuaFunction? fn)
    {
        fn = null;
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION) { fn = State(L).Functions.Get(L, idx); return true; }
        return t <= LUA_TNIL;
    }

    public static bool TryTable(IntPtr L, int idx, out LuaTable? table)
    {
        table = null;
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE) { table = new LuaTable(State(L), L, idx); return true; }
        return t <= LUA_TNIL;
    }

    /// <summary>Any other type, through the general mapping (arrays, lists and dictionaries are copied from tables).</summary>
    public static bool TryGet<T>(IntPtr L, int idx, out T value) => LuaValue.TryGet(State(L), L, idx, out value);

    // ---- pushing results ------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double value) => lua_pushnumber(L, value);
    public static void PushBool(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);
    public static void PushNil(IntPtr L) => lua_pushnil(L);
    public static void PushLong(IntPtr L, long value) => LuaShim.lh_pushint64(L, value);
    public static void PushString(IntPtr L, string? value) => LuaStrings.Push(L, value);
    public static void PushBytes(IntPtr L, byte[]? value) { if (value is null) lua_pushnil(L); else LuaStrings.PushBytes(L, value); }
    public static void PushVector2(IntPtr L, Vector2 v) => LuaMath.PushVector2(State(L), L, v);
    public static void PushVector3(IntPtr L, Vector3 v) => LuaMath.PushVector3(State(L), L, v);
    public static void PushVector4(IntPtr L, Vector4 v) => LuaMath.PushVector4(State(L), L, v);
    public static void PushQuaternion(IntPtr L, Quaternion q) => LuaMath.PushQuaternion(State(L), L, q);
    public static void PushColor(IntPtr L, Color c) => LuaMath.PushColor(State(L), L, c);
    public static void PushRect(IntPtr L, Rect r) => LuaMath.PushRect(State(L), L, r);

    /// <summary>An object as its userdata (one per object while it lives); null as nil.</summary>
    public static void PushObject(IntPtr L, object? value)
    {
        if (value is null) lua_pushnil(L);
        else LuaValue.PushObject(State(L), L, value);
    }

    /// <summary>Any value through the general mapping.</summary>
    public static void Push<T>(IntPtr L, T value) => LuaValue.Push(State(L), L, value);

    // ---- errors ---------------------------------------------------------------------

    /// <summary>Pushes a message and returns -1: <c>return LuaArgs.Error(L, "...")</c>.</summary>
    public static int Error(IntPtr L, string message)
    {
        lua_settop(L, 0);
        LuaStrings.Push(L, message);
        return -1;
    }

    /// <summary>"Member: argument N expects X, got Y"; N counts the script's arguments (self excluded), idx is the stack slot.</summary>
    public static int ArgError(IntPtr L, string member, int argument, int idx, string expected)
        => Error(L, member + ": argument " + argument + " expects " + expected + ", got " + LuaValue.TypeName(L, idx));

    /// <summary>
    /// An integer parameter refused its argument: a number that is not whole or does not fit
    /// gives "Member: argument N expects an integer from 0 to 255, got number 300"; any other
    /// value is a wrong type, reported as <see cref="ArgError"/> does. (int64 values always fit
    /// the 64-bit kinds, and the smaller ones take no int64.)
    /// </summary>
    public static int IntegerArgError(IntPtr L, string member, int argument, int idx, string expected, IntegerKind kind)
    {
        string? got = null;
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) got = "number " + LuaIntegers.Format(lua_tonumber(L, idx));
        else if (t == LUA_TSTRING && lua_isnumber(L, idx) != 0 && kind < IntegerKind.Long)
            got = "string '" + LuaStrings.ToStringOrNull(L, idx) + "'";
        if (got == null) return ArgError(L, member, argument, idx, expected);
        return Error(L, member + ": argument " + argument + " expects " + LuaIntegers.Describe(kind) + ", got " + got);
    }

    /// <summary>Why the receiver at index 1 was refused: missing (called with '.'), destroyed, or of another type.</summary>
    public static int SelfError(IntPtr L, string member, string typeName)
    {
        int slot = LuaShim.lh_toslot(L, 1);
        object? o = slot > 0 ? State(L).Objects.Get(slot) : null;
        if (o != null && LuaObjectLiveness.IsDestroyed(o))
            return Error(L, member + ": the " + State(L).Types.LuaNameOf(o.GetType()) + " has been destroyed");
        if (lua_type(L, 1) <= LUA_TNIL)
            return Error(L, member + ": no object to call on (call instance methods with ':')");
        return Error(L, member + ": self expects " + typeName + ", got " + LuaValue.TypeName(L, 1));
    }

    public static int CountError(IntPtr L, string member, int given, string expected)
        => Error(L, member + ": " + given + " arguments given, expects " + expected);

    /// <summary>No overload accepts the argument types given.</summary>
    public static int OverloadError(IntPtr L, string member, int firstArg)
    {
        var types = new List<string>();
        for (int i = firstArg; i <= lua_gettop(L); i++) types.Add(LuaValue.TypeName(L, i));
        return Error(L, member + ": no overload takes (" + string.Join(", ", types) + ")");
    }

    /// <summary>A C# exception thrown by the member, as a Lua error carrying its message.</summary>
    public static int Fail(IntPtr L, string member, Exception e)
        => Error(L, member + ": " + e.Message);
}
