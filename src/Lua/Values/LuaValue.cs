/*
 * Carries values between .NET and a Lua stack, choosing a representation by type in each
 * direction. Push and TryGet select a branch from the static type T; what they don't cover goes to
 * PushObject, which looks at the runtime type, and to TryGetSlow, which reads a loosely typed
 * value with ToObject and then fits it to T. Vectors, strings, collections and integer range
 * checks are delegated to the LuaMath, LuaStrings, LuaCollections and LuaIntegers helpers, while
 * bound objects and functions are looked up through the LuaState passed in. The class keeps no
 * state of its own.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Mathematics;
using LuaHost.Native;
using LuaHost.References;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Values;

/// <summary>
/// Values of any type across the boundary. The generic forms branch on typeof(T), which the JIT
/// folds away for value types, so pushing an int or reading a double neither boxes nor allocates.
/// Mapping: integers, floats and enums are numbers; long and ulong are int64 userdata (ulong by
/// its bits); string is UTF-8; byte[] is a Lua string; vectors, quaternions, colours and rects
/// are tables with their metatables; arrays, lists and dictionaries are copied into new tables;
/// LuaFunction and LuaTable push what they refer to; any other object is its userdata.
/// </summary>
public static class LuaValue
{
    /// <summary>
    /// Turns a top-relative index into an absolute one, so that it still names the same slot after
    /// further pushes. With 5 values on the stack, -1 becomes 5 + -1 + 1 = 5. Positive indices and
    /// pseudo-indices, which lie at or below LUA_REGISTRYINDEX, come back unchanged because they
    /// don't depend on the top.
    /// </summary>
    public static int AbsIndex(IntPtr L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;

    /// <summary>The type name scripts see in error messages: the Lua type, or the bound type's Lua name for objects.</summary>
    public static string TypeName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            // A userdata is either a bound object, known by a positive slot, or a boxed int64.
            // When the slot resolves to no live object, the check falls through and the plain
            // "userdata" name below is the last resort.
            int slot = LuaShim.lh_toslot(L, idx);
            if (slot > 0 && LuaState.FromLua(L) is { } s && s.Objects.Get(slot) is { } o) return s.Types.LuaNameOf(o.GetType());
            if (LuaShim.lh_toint64(L, idx, out _) != 0) return "int64";
        }
        // An index past the top has its own tag, which would otherwise reach the default arm below
        // and be reported as "cdata".
        if (t == LUA_TNONE) return "no value";
        return t switch
        {
            LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata", LUA_TNUMBER => "number",
            LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata",
            LUA_TTHREAD => "thread", _ => "cdata",
        };
    }

    /// <summary>
    /// Tests look at the static T only: an int passed as Push&lt;object&gt; skips the int branch
    /// and is sorted out by PushObject. Unsafe.As reinterprets the storage without converting, so
    /// each branch must name exactly the type it tested. Types without a branch, such as char,
    /// decimal, byte[] or int?, also end in PushObject.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(long)) LuaShim.lh_pushint64(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(ulong)) LuaShim.lh_pushint64(L, (long)Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(Vector3)) LuaMath.PushVector3(s, L, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) LuaMath.PushVector2(s, L, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector4)) LuaMath.PushVector4(s, L, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) LuaMath.PushQuaternion(s, L, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) LuaMath.PushColor(s, L, Unsafe.As<T, Color>(ref value));
        else if (typeof(T) == typeof(Rect)) LuaMath.PushRect(s, L, Unsafe.As<T, Rect>(ref value));
        else if (typeof(T) == typeof(string)) LuaStrings.Push(L, Unsafe.As<T, string?>(ref value));
        else if (typeof(T).IsEnum) lua_pushnumber(L, EnumToDouble(value));
        else PushObject(s, L, value);
    }

    /// <summary>
    /// Reads the value at idx as T without popping it, and returns false instead of throwing when
    /// the Lua type doesn't suit. True doesn't promise a non-null result, since nil is a valid
    /// string, byte[] or other nullable reference.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet<T>(LuaState s, IntPtr L, int idx, out T value)
    {
        value = default!;
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(uint)
            || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte))
        {
            // The type is checked first because lua_tonumber would also convert a string such as
            // "10", which must be refused here.
            if (lua_type(L, idx) != LUA_TNUMBER) return false;
            double d = lua_tonumber(L, idx);
            // Double and float have no range check: 1e300 read as a float becomes infinity and
            // still succeeds.
            if (typeof(T) == typeof(double)) Unsafe.As<T, double>(ref value) = d;
            else if (typeof(T) == typeof(float)) Unsafe.As<T, float>(ref value) = (float)d;
            // Integers take whole numbers in their range only, as bound parameters do.
            else if (typeof(T) == typeof(int)) return LuaIntegers.ToInt(d, out Unsafe.As<T, int>(ref value));
            else if (typeof(T) == typeof(uint)) return LuaIntegers.ToUInt(d, out Unsafe.As<T, uint>(ref value));
            else if (typeof(T) == typeof(short)) return LuaIntegers.ToShort(d, out Unsafe.As<T, short>(ref value));
            else if (typeof(T) == typeof(ushort)) return LuaIntegers.ToUShort(d, out Unsafe.As<T, ushort>(ref value));
            else if (typeof(T) == typeof(byte)) return LuaIntegers.ToByte(d, out Unsafe.As<T, byte>(ref value));
            else return LuaIntegers.ToSByte(d, out Unsafe.As<T, sbyte>(ref value));
            return true;
        }
        if (typeof(T) == typeof(bool))
        {
            // Nil counts as false, so an omitted flag that is passed as nil works. A number is
            // refused, even though Lua itself would treat 0 as true.
            int t = lua_type(L, idx);
            if (t != LUA_TBOOLEAN && t != LUA_TNIL) return false;
            Unsafe.As<T, bool>(ref value) = lua_toboolean(L, idx) != 0;
            return true;
        }
        if (typeof(T) == typeof(long))
        {
            // Accepts a plain number as well as int64 userdata, so scripts can pass a literal 5.
            // Only the userdata keeps full precision, as a double holds whole numbers exactly just
            // up to 2^53.
            if (lua_type(L, idx) == LUA_TNUMBER) return LuaIntegers.ToLong(lua_tonumber(L, idx), out Unsafe.As<T, long>(ref value));
            return LuaShim.lh_toint64(L, idx, out Unsafe.As<T, long>(ref value)) != 0;
        }
        if (typeof(T) == typeof(ulong))
        {
            if (lua_type(L, idx) == LUA_TNUMBER) return LuaIntegers.ToULong(lua_tonumber(L, idx), out Unsafe.As<T, ulong>(ref value));
            // Writes the userdata's 64 bits straight into the ulong through a long view, undoing
            // the cast made in Push: stored bits of -1 read back as ulong.MaxValue.
            return LuaShim.lh_toint64(L, idx, out Unsafe.As<T, long>(ref value)) != 0;
        }
        if (typeof(T) == typeof(Vector3)) return LuaMath.TryGetVector3(s, L, idx, out Unsafe.As<T, Vector3>(ref value));
        if (typeof(T) == typeof(Vector2)) return LuaMath.TryGetVector2(s, L, idx, out Unsafe.As<T, Vector2>(ref value));
        if (typeof(T) == typeof(Vector4)) return LuaMath.TryGetVector4(s, L, idx, out Unsafe.As<T, Vector4>(ref value));
        if (typeof(T) == typeof(Quaternion)) return LuaMath.TryGetQuaternion(s, L, idx, out Unsafe.As<T, Quaternion>(ref value));
        if (typeof(T) == typeof(Color)) return LuaMath.TryGetColor(s, L, idx, out Unsafe.As<T, Color>(ref value));
        if (typeof(T) == typeof(Rect)) return LuaMath.TryGetRect(s, L, idx, out Unsafe.As<T, Rect>(ref value));
        if (typeof(T) == typeof(string))
        {
            // Nil succeeds and leaves the null set at the top, whereas a null from the conversion
            // below means the value was not usable as a string.
            if (lua_type(L, idx) == LUA_TNIL) return true;
            string? str = LuaStrings.ToStringOrNull(L, idx);
            Unsafe.As<T, string?>(ref value) = str;
            return str != null;
        }
        if (typeof(T) == typeof(byte[]))
        {
            // Same rule as for strings: nil is a valid null array, and a failed conversion is not.
            if (lua_type(L, idx) == LUA_TNIL) return true;
            byte[]? bytes = LuaStrings.ToBytesOrNull(L, idx);
            Unsafe.As<T, byte[]?>(ref value) = bytes;
            return bytes != null;
        }
        if (typeof(T).IsEnum)
        {
            if (lua_type(L, idx) != LUA_TNUMBER) return false;
            double d = lua_tonumber(L, idx);
            IntegerKind kind = EnumKind(typeof(T));
            // Must come before the casts, which give no meaningful result for a number outside the
            // target's range. Enum.ToObject doesn't check that a member with that value is
            // declared.
            if (!LuaIntegers.Fits(d, kind)) return false;
            // The ulong case is separate because its upper half doesn't fit a long: 2^63 is a
            // valid ulong flag but overflows the long cast.
            value = kind == IntegerKind.ULong ? (T)Enum.ToObject(typeof(T), (ulong)d) : (T)Enum.ToObject(typeof(T), (long)d);
            return true;
        }
        return TryGetSlow(s, L, idx, out value);
    }

    /// <summary>
    /// Handles the types without a branch in TryGet, such as object, bound classes, LuaTable and
    /// collections. It tries a direct type match first, so asking for object or LuaTable returns
    /// the table reference itself rather than a converted copy.
    /// </summary>
    static bool TryGetSlow<T>(LuaState s, IntPtr L, int idx, out T value)
    {
        value = default!;
        object? o = ToObject(s, L, idx);
        // ToObject also gives null for values it can't represent, such as a thread, so the Lua
        // type is checked again: only a real nil succeeds, and only when T can hold null.
        if (o is null) return lua_type(L, idx) == LUA_TNIL && default(T) is null;
        if (o is T t) { value = t; return true; }
        if (o is double d && typeof(T).IsPrimitive)
        {
            try { value = (T)Convert.ChangeType(d, typeof(T), System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (Exception e) when (e is InvalidCastException or OverflowException) { return false; }
        }
        // The conversion reads the table at idx on the stack again, not through the LuaTable,
        // which here only shows that the value is a table.
        if (o is LuaTable table && LuaCollections.TryConvertTable(s, L, idx, typeof(T), out object? converted))
        {
            // The caller receives the converted collection, so the reference ToObject created is
            // released here.
            table.Dispose();
            value = (T)converted!;
            return true;
        }
        return false;
    }

    /// <summary>The integer kind an enum's values are stored as.</summary>
    public static IntegerKind EnumKind(Type enumType) => Type.GetTypeCode(enumType) switch
    {
        TypeCode.SByte => IntegerKind.SByte,
        TypeCode.Byte => IntegerKind.Byte,
        TypeCode.Int16 => IntegerKind.Short,
        TypeCode.UInt16 => IntegerKind.UShort,
        TypeCode.UInt32 => IntegerKind.UInt,
        TypeCode.Int64 => IntegerKind.Long,
        TypeCode.UInt64 => IntegerKind.ULong,
        _ => IntegerKind.Int,
    };

    /// <summary>
    /// Goes through a double, so a member value beyond 2^53 may be rounded: 9007199254740993 is
    /// pushed as 9007199254740992.
    /// </summary>
    static double EnumToDouble<T>(T value) => Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Pushes any value by its runtime type (see the mapping above).</summary>
    public static void PushObject(LuaState s, IntPtr L, object? o)
    {
        // The first matching case wins, so order matters where types overlap: byte[] is also an
        // IList and must come before it to become a Lua string, and a type that is both
        // IDictionary and IList is pushed as a dictionary.
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case string str: LuaStrings.Push(L, str); return;
            case long l: LuaShim.lh_pushint64(L, l); return;
            case ulong ul: LuaShim.lh_pushint64(L, (long)ul); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case char c: LuaStrings.Push(L, c.ToString()); return;
            case byte[] bytes: LuaStrings.PushBytes(L, bytes); return;
            case Vector3 v3: LuaMath.PushVector3(s, L, v3); return;
            case Vector2 v2: LuaMath.PushVector2(s, L, v2); return;
            case Vector4 v4: LuaMath.PushVector4(s, L, v4); return;
            case Quaternion q: LuaMath.PushQuaternion(s, L, q); return;
            case Color col: LuaMath.PushColor(s, L, col); return;
            case Rect r: LuaMath.PushRect(s, L, r); return;
            // A boxed enum doesn't match the integer cases above, even when it is stored as an
            // int, so it needs this one.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case LuaRef reference: reference.PushOnto(s, L); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            case IDictionary dict: LuaCollections.PushDictionary(s, L, dict); return;
            case IList list: LuaCollections.PushList(s, L, list); return;
            // Only the non-generic collection interfaces are copied to tables, so a HashSet, for
            // example, arrives here and is pushed as a userdata.
            default: s.Objects.Push(L, o); return;
        }
    }

    /// <summary>
    /// The value at idx as a .NET value: null, bool, double, string, long (int64), a boxed vector
    /// for value tables, a bound object, LuaTable or LuaFunction references.
    /// </summary>
    public static object? ToObject(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            // Numbers come back as double, even whole ones: 3 is a boxed 3.0, and a test for int
            // on the result fails.
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return LuaStrings.ToStringOrNull(L, idx);
            // Tables that LuaMath doesn't recognise as a value type get a new LuaTable on each
            // call, which the receiver should dispose when done, as TryGetSlow does.
            case LUA_TTABLE: return LuaMath.ToBoxed(s, L, idx) ?? new LuaTable(s, L, idx);
            case LUA_TFUNCTION: return s.Functions.Get(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            case LUA_TUSERDATA:
                int slot = LuaShim.lh_toslot(L, idx);
                if (slot > 0) return s.Objects.Get(slot);
                // The userdata doesn't record signedness, so a pushed ulong returns as a long:
                // ulong.MaxValue reads as -1.
                if (LuaShim.lh_toint64(L, idx, out long v) != 0) return v;
                return null;
            // Nil, an index past the top, threads and cdata all become null; callers that must
            // tell them apart check lua_type themselves.
            default: return null;
        }
    }
}
