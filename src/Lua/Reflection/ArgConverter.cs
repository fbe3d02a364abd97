/*
 * Turns the Lua value at a stack index into a boxed C# value of a type given at run time, and
 * reports through ok whether it fits. Convert tests the cases in order: nil, object, enums,
 * integers and other numbers, the built-in value types, then tables, and last an object that is
 * already an instance of the type. Tables go to LuaCollections.TryConvertTable, which calls
 * Convert again for the elements, so nested collections are converted by recursion.
 */
using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using LuaHost.Values;
using LuaHost.Native;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Reflection;

/// <summary>Converts a Lua value to a parameter type known only at run time (the reflection module's path).</summary>
internal static class ArgConverter
{
    public static object? Convert(LuaState s, IntPtr L, int idx, Type type, out bool ok)
    {
        ok = true;
        int t = lua_type(L, idx);
        Type? nullable = Nullable.GetUnderlyingType(type);
        // LUA_TNONE is -1 and LUA_TNIL is 0, so a missing argument counts as nil: a string or int?
        // takes it as null, a plain int refuses it.
        if (t <= LUA_TNIL)
        {
            ok = !type.IsValueType || nullable != null;
            return null;
        }
        if (nullable != null) type = nullable;
        if (type == typeof(object)) return LuaValue.ToObject(s, L, idx);
        if (type.IsEnum)
        {
            if (t == LUA_TNUMBER)
            {
                double n = lua_tonumber(L, idx);
                IntegerKind kind = LuaValue.EnumKind(type);
                // With kind Byte, 255 passes and 256 or 1.5 is refused; whether a member has that
                // value is not tested.
                ok = LuaIntegers.Fits(n, kind);
                if (!ok) return null;
                return kind == IntegerKind.ULong ? Enum.ToObject(type, (ulong)n) : Enum.ToObject(type, (long)n);
            }
            if (t == LUA_TSTRING && Enum.TryParse(type, LuaStrings.ToStringOrNull(L, idx), out object? named)) return named;
            ok = false;
            return null;
        }
        if (type == typeof(long) || type == typeof(ulong))
        {
            // Numbers must be whole and in range, as for generated bindings; int64 values are exact.
            if (t == LUA_TNUMBER)
            {
                double n = lua_tonumber(L, idx);
                if (type == typeof(long)) { ok = LuaIntegers.ToLong(n, out long sl); return ok ? sl : null; }
                ok = LuaIntegers.ToULong(n, out ulong ul);
                return ok ? ul : null;
            }
            ok = LuaShim.lh_toint64(L, idx, out long l) != 0;
            // A ulong shares its 64 bits with the long that was read, so -1 comes back as
            // 18446744073709551615.
            return type == typeof(long) ? l : unchecked((ulong)l);
        }
        if (type.IsPrimitive && type != typeof(bool) && type != typeof(char) && type != typeof(IntPtr))
        {
            ok = t == LUA_TNUMBER;
            if (!ok) return null;
            double d = lua_tonumber(L, idx);
            // Integral parameters take only integral values, so an overload on double is chosen for 1.5.
            if (type != typeof(float) && type != typeof(double) && d != Math.Floor(d)) { ok = false; return null; }
            // 300 for a byte overflows here and is refused, as is infinity for an int, which
            // passes the Floor test.
            try { return System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture); }
            catch (OverflowException) { ok = false; return null; }
        }
        if (type == typeof(decimal)) { ok = t == LUA_TNUMBER; return ok ? (decimal)lua_tonumber(L, idx) : null; }
        if (type == typeof(bool)) { ok = t == LUA_TBOOLEAN; return lua_toboolean(L, idx) != 0; }
        if (type == typeof(string)) { string? str = LuaStrings.ToStringOrNull(L, idx); ok = str != null; return str; }
        // byte[] is settled before the table case, so it takes a Lua string and refuses a table of
        // numbers.
        if (type == typeof(byte[])) { byte[]? b = LuaStrings.ToBytesOrNull(L, idx); ok = b != null; return b; }
        if (type == typeof(Vector3)) { ok = LuaMath.TryGetVector3(s, L, idx, out var v); return v; }
        if (type == typeof(Vector2)) { ok = LuaMath.TryGetVector2(s, L, idx, out var v); return v; }
        if (type == typeof(Vector4)) { ok = LuaMath.TryGetVector4(s, L, idx, out var v); return v; }
        if (type == typeof(Quaternion)) { ok = LuaMath.TryGetQuaternion(s, L, idx, out var v); return v; }
        if (type == typeof(Color)) { ok = LuaMath.TryGetColor(s, L, idx, out var v); return v; }
        if (type == typeof(Rect)) { ok = LuaMath.TryGetRect(s, L, idx, out var v); return v; }
        if (t == LUA_TTABLE && LuaCollections.TryConvertTable(s, L, idx, type, out object? collection)) return collection;
        object? o = LuaValue.ToObject(s, L, idx);
        // Also reached when a table failed to convert, so ok, still true from the start, has to be
        // decided again here.
        ok = o != null && type.IsInstanceOfType(o);
        return ok ? o : null;
    }
}
