/*
 * Moves vectors, quaternions, colours and rects between C# structs and Lua tables. A push copies
 * the components into a stack buffer of doubles and gives one shim call the type's metatable
 * reference and its slice of FieldKeys.CStrings; a TryGet method fills such a buffer through the
 * matching slice of the state's FieldKeyRefs. The buffer order must therefore follow
 * FieldKeys.Names, and StateSetup must have stored the metatable references first. Typed reads
 * pass no metatable, while ToBoxed, which is told no type, uses the metatable to choose the
 * reader.
 */
using System.Numerics;
using Engine.Mathematics;
using LuaHost.Native;

namespace LuaHost.Values;

/// <summary>
/// Vectors, quaternions, colours and rects as Lua tables with the metatables of the support
/// scripts (Vector3 etc.). Read with raw gets of interned keys in one native call, so any table
/// with the right number fields is accepted; written as a fresh table with the type's metatable.
/// </summary>
public static unsafe class LuaMath
{
    public static void PushVector2(LuaState s, IntPtr L, Vector2 v)
    {
        // Takes the first two keys of the x, y, z, w run, which Vector3, Vector4 and Quaternion
        // share.
        double* d = stackalloc double[2] { v.X, v.Y };
        LuaShim.lh_pushfields(L, s.Vector2Ref, FieldKeys.CStrings + FieldKeys.Xyzw, 2, d);
    }

    public static void PushVector3(LuaState s, IntPtr L, Vector3 v)
    {
        double* d = stackalloc double[3] { v.X, v.Y, v.Z };
        LuaShim.lh_pushfields(L, s.Vector3Ref, FieldKeys.CStrings + FieldKeys.Xyzw, 3, d);
    }

    public static void PushVector4(LuaState s, IntPtr L, Vector4 v)
    {
        double* d = stackalloc double[4] { v.X, v.Y, v.Z, v.W };
        LuaShim.lh_pushfields(L, s.Vector4Ref, FieldKeys.CStrings + FieldKeys.Xyzw, 4, d);
    }

    public static void PushQuaternion(LuaState s, IntPtr L, Quaternion q)
    {
        // The keys are the same four as for Vector4, so the metatable is what tells the two apart
        // in Lua.
        double* d = stackalloc double[4] { q.X, q.Y, q.Z, q.W };
        LuaShim.lh_pushfields(L, s.QuaternionRef, FieldKeys.CStrings + FieldKeys.Xyzw, 4, d);
    }

    public static void PushColor(LuaState s, IntPtr L, Color c)
    {
        // The slice starts at index 4 of the names, giving r, g, b, a in the order of this buffer.
        double* d = stackalloc double[4] { c.r, c.g, c.b, c.a };
        LuaShim.lh_pushfields(L, s.ColorRef, FieldKeys.CStrings + FieldKeys.Rgba, 4, d);
    }

    public static void PushRect(LuaState s, IntPtr L, Rect r)
    {
        // The slice starts at index 8, where x and y are repeated so that x, y, width and height
        // lie side by side.
        double* d = stackalloc double[4] { r.x, r.y, r.width, r.height };
        LuaShim.lh_pushfields(L, s.RectRef, FieldKeys.CStrings + FieldKeys.RectXywh, 4, d);
    }

    public static bool TryGetVector2(LuaState s, IntPtr L, int idx, out Vector2 v)
    {
        double* d = stackalloc double[2];
        // Asks for x and y alone, so a Vector3 table is read as well and its z is ignored.
        bool ok = LuaShim.lh_getfields(L, idx, s.FieldKeyRefs + FieldKeys.Xyzw, 2, d) != 0;
        v = ok ? new Vector2((float)d[0], (float)d[1]) : default;
        return ok;
    }

    public static bool TryGetVector3(LuaState s, IntPtr L, int idx, out Vector3 v)
    {
        double* d = stackalloc double[3];
        bool ok = LuaShim.lh_getfields(L, idx, s.FieldKeyRefs + FieldKeys.Xyzw, 3, d) != 0;
        // Lua's doubles are narrowed to float, so 16777217 arrives as 16777216. The buffer is used
        // only when the shim reports success.
        v = ok ? new Vector3((float)d[0], (float)d[1], (float)d[2]) : default;
        return ok;
    }

    public static bool TryGetVector4(LuaState s, IntPtr L, int idx, out Vector4 v)
    {
        double* d = stackalloc double[4];
        bool ok = LuaShim.lh_getfields(L, idx, s.FieldKeyRefs + FieldKeys.Xyzw, 4, d) != 0;
        v = ok ? new Vector4((float)d[0], (float)d[1], (float)d[2], (float)d[3]) : default;
        return ok;
    }

    public static bool TryGetQuaternion(LuaState s, IntPtr L, int idx, out Quaternion q)
    {
        double* d = stackalloc double[4];
        // A Vector4 table passes here too, since its fields have the same names.
        bool ok = LuaShim.lh_getfields(L, idx, s.FieldKeyRefs + FieldKeys.Xyzw, 4, d) != 0;
        q = ok ? new Quaternion((float)d[0], (float)d[1], (float)d[2], (float)d[3]) : default;
        return ok;
    }

    public static bool TryGetColor(LuaState s, IntPtr L, int idx, out Color c)
    {
        double* d = stackalloc double[4];
        bool ok = LuaShim.lh_getfields(L, idx, s.FieldKeyRefs + FieldKeys.Rgba, 4, d) != 0;
        c = ok ? new Color((float)d[0], (float)d[1], (float)d[2], (float)d[3]) : default;
        return ok;
    }

    public static bool TryGetRect(LuaState s, IntPtr L, int idx, out Rect r)
    {
        double* d = stackalloc double[4];
        bool ok = LuaShim.lh_getfields(L, idx, s.FieldKeyRefs + FieldKeys.RectXywh, 4, d) != 0;
        r = ok ? new Rect((float)d[0], (float)d[1], (float)d[2], (float)d[3]) : default;
        return ok;
    }

    /// <summary>The boxed value of a table that carries one of the value metatables, or null.</summary>
    internal static object? ToBoxed(LuaState s, IntPtr L, int idx)
    {
        idx = LuaValue.AbsIndex(L, idx);
        // With no metatable the call returns 0 and pushes nothing, so there is nothing to pop.
        if (LuaApi.lua_getmetatable(L, idx) == 0) return null;
        int mt = LuaApi.lua_gettop(L);
        object? result = null;
        // Both the metatable and the fields must match: a table with Vector3's metatable but a
        // missing z is not boxed as a Vector3, and result stays null unless a later test succeeds.
        if (Is(L, mt, s.Vector3Ref) && TryGetVector3(s, L, idx, out var v3)) result = v3;
        else if (Is(L, mt, s.Vector2Ref) && TryGetVector2(s, L, idx, out var v2)) result = v2;
        else if (Is(L, mt, s.QuaternionRef) && TryGetQuaternion(s, L, idx, out var q)) result = q;
        else if (Is(L, mt, s.ColorRef) && TryGetColor(s, L, idx, out var c)) result = c;
        else if (Is(L, mt, s.Vector4Ref) && TryGetVector4(s, L, idx, out var v4)) result = v4;
        else if (Is(L, mt, s.RectRef) && TryGetRect(s, L, idx, out var r)) result = r;
        // Removes the metatable, which restores the height found on entry.
        LuaApi.lua_settop(L, mt - 1);
        return result;
    }

    static bool Is(IntPtr L, int mt, int reference)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, reference);
        // A raw comparison tests that both are the same table and runs no __eq metamethod.
        bool same = LuaApi.lua_rawequal(L, mt, -1) != 0;
        // Setting the top to -2 pops one value, the table pushed for the comparison.
        LuaApi.lua_settop(L, -2);
        return same;
    }
}
