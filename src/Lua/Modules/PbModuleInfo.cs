/*
 * Answers script questions about the schemas held in the state's registry. The entry points are C
 * functions for Lua: they read arguments from the stack, push their results and return how many
 * they pushed. Types named by a script go through the registry's FindAt, and a failed lookup ends
 * in nil, in some functions with a message. Bodies that touch the registry sit in a try block,
 * because a managed exception must not unwind into the native caller. Types and NextType work as a
 * pair, with the position of the loop kept in the closure's second upvalue.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaHost.Native.LuaApi;
using static LuaHost.Modules.PbLuaValues;

namespace LuaHost.Modules;

/// <summary>The pb functions that tell scripts about loaded schemas: enum, type, types, fields and field.</summary>
public static unsafe partial class PbModule
{
    /// <summary>pb.enum(enumType, nameOrNumber) → the number of a name or the name of a number; nil when unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Enum(IntPtr L)
    {
        try
        {
            PbRegistry registry = RegistryOf(L);
            // The pattern rejects a type of the wrong kind as well as a missing one, so a message
            // name passed here is reported as an unknown enum type.
            if (registry.FindAt(L, 1) is not PbEnumType e) return Failed(L, null, UnknownType(L, "enum", "enum"));
            // Switching on the actual Lua type keeps the string "1" a name to look up; it is not
            // converted to the number 1.
            switch (lua_type(L, 2))
            {
                case LUA_TNUMBER:
                    {
                        double n = lua_tonumber(L, 2);
                        // The range and whole-number tests come before the cast, so 1.5, 3e9 and
                        // NaN (which fails each comparison) give nil instead of some unrelated
                        // int. Where several names share a number, the first declared one is
                        // returned.
                        PbEnumValue? v = n >= int.MinValue && n <= int.MaxValue && n == Math.Floor(n) ? e.ValueOf((int)n) : null;
                        if (v == null) lua_pushnil(L);
                        else lua_pushstring(L, v.Name);
                        return 1;
                    }
                case LUA_TSTRING:
                    // The enum's table stays below the copied key; the raw get swaps that key for
                    // its value, or for nil if the name is unknown, and only this top value is
                    // returned.
                    registry.PushEnumTable(L, e);
                    lua_pushvalue(L, 2);
                    lua_rawget(L, -2);
                    return 1;
                default:
                    return Failed(L, null, BadArgument(L, 2, "enum", "string or number"));
            }
        }
        catch (Exception ex)
        {
            return Failed(L, null, "enum: " + ex.Message);
        }
    }

    /// <summary>pb.type(name) → full name (with its leading dot), basic name and kind ("message" or "enum"); nil when unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Type(IntPtr L)
    {
        try
        {
            PbNamedType? t = RegistryOf(L).FindAt(L, 1);
            if (t == null)
            {
                lua_pushnil(L);
                return 1;
            }
            PushType(L, t);
            return 3;
        }
        catch (Exception ex)
        {
            return Failed(L, null, "type: " + ex.Message);
        }
    }

    /// <summary>
    /// Pushes exactly three values, in the order the loop variables of pb.types expect, so callers
    /// return 3.
    /// </summary>
    static void PushType(IntPtr L, PbNamedType t)
    {
        lua_checkstack(L, 3);
        lua_pushstring(L, "." + t.FullName);
        lua_pushstring(L, t.Name);
        lua_pushstring(L, t.Kind);
    }

    /// <summary>pb.types() → an iterator over loaded types: for fullName, name, kind in pb.types() do ... end.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Types(IntPtr L)
    {
        // The new closure gets its own copy of this function's first upvalue, followed by a
        // counter starting at 0. Each call to pb.types thus has a separate position, and nested
        // loops don't disturb each other.
        lua_pushvalue(L, lua_upvalueindex(1));
        lua_pushnumber(L, 0);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NextType, 2);
        return 1;
    }

    /// <summary>
    /// One step of the loop. With two types loaded, counters 0 and 1 yield types[0] and types[1];
    /// at 2 it returns no values, which Lua's for loop sees as nil and stops. The list is read
    /// afresh at each step, so types appended by a load inside the loop are visited too.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NextType(IntPtr L)
    {
        try
        {
            IReadOnlyList<PbNamedType> types = RegistryOf(L).Types;
            int i = (int)lua_tonumber(L, lua_upvalueindex(2));
            if (i >= types.Count) return 0;
            lua_pushnumber(L, i + 1);
            lua_replace(L, lua_upvalueindex(2));
            PushType(L, types[i]);
            return 3;
        }
        catch (Exception ex)
        {
            return Failed(L, null, "types: " + ex.Message);
        }
    }

    /// <summary>
    /// pb.fields(type) → a list, in declaration order, of tables with name, number, type and label,
    /// both as keys and as [1]..[4]; nil and a message for an unknown message type.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Fields(IntPtr L)
    {
        try
        {
            if (RegistryOf(L).FindAt(L, 1) is not PbMessageType m) return Failed(L, null, UnknownType(L, "fields", "message"));
            lua_checkstack(L, 6);
            lua_createtable(L, m.DeclaredFields.Length, 0);
            for (int i = 0; i < m.DeclaredFields.Length; i++)
            {
                PbField f = m.DeclaredFields[i];
                // Sized for four positional and four named entries, so filling the row need not
                // grow it.
                lua_createtable(L, 4, 4);
                SetBoth(L, "name", 1, () => lua_pushstring(L, f.Name));
                SetBoth(L, "number", 2, () => lua_pushnumber(L, f.Number));
                SetBoth(L, "type", 3, () => lua_pushstring(L, TypeText(f)));
                SetBoth(L, "label", 4, () => lua_pushstring(L, LabelText(f)));
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception ex)
        {
            return Failed(L, null, "fields: " + ex.Message);
        }
    }

    /// <summary>
    /// Expects the row table on top of the stack and leaves it there. The callback must push
    /// exactly one value; it runs twice because each raw set pops what it stores. The table is at
    /// -3 under key and value, but at -2 under the value alone.
    /// </summary>
    static void SetBoth(IntPtr L, string key, int index, Action push)
    {
        lua_pushstring(L, key);
        push();
        lua_rawset(L, -3);
        push();
        lua_rawseti(L, -2, index);
    }

    /// <summary>pb.field(type, name) → name, number, type, default, label; nil when either is unknown.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Field(IntPtr L)
    {
        try
        {
            if (RegistryOf(L).FindAt(L, 1) is not PbMessageType m) return Failed(L, null, UnknownType(L, "field", "message"));
            // A second argument that isn't a string, even a number, counts as an unknown field and
            // gives nil.
            PbField? f = lua_type(L, 2) == LUA_TSTRING ? m.Find(System.Text.Encoding.UTF8.GetString(StringAt(L, 2))) : null;
            if (f == null)
            {
                lua_pushnil(L);
                return 1;
            }
            lua_checkstack(L, 5);
            lua_pushstring(L, f.Name);
            lua_pushnumber(L, f.Number);
            lua_pushstring(L, TypeText(f));
            // Pushes one value in every case, nil included, so that the label stays the fifth
            // result.
            PushFieldDefault(L, f.Default);
            lua_pushstring(L, LabelText(f));
            return 5;
        }
        catch (Exception ex)
        {
            return Failed(L, null, "field: " + ex.Message);
        }
    }

    /// <summary>
    /// Empty-table defaults fall to the last case with absent ones, so a repeated field reports
    /// nil. Enum defaults arrive here as strings holding the value's name.
    /// </summary>
    static void PushFieldDefault(IntPtr L, in PbDefault d)
    {
        switch (d.Kind)
        {
            case PbDefaultKind.Number: lua_pushnumber(L, d.Number); break;
            case PbDefaultKind.Bool: lua_pushboolean(L, d.Bool ? 1 : 0); break;
            case PbDefaultKind.String: PushBytes(L, d.Bytes); break;
            default: lua_pushnil(L); break;
        }
    }

    /// <summary>Scalars by their proto name; messages, groups and enums by the full name of their type.</summary>
    static string TypeText(PbField f)
    {
        // Linked types come first and always get a leading dot. A reference that found no type is
        // shown as the descriptor wrote it, with or without a dot.
        if (f.MessageType != null) return "." + f.MessageType.FullName;
        if (f.EnumType != null) return "." + f.EnumType.FullName;
        if (f.Type == PbFieldType.None || f.TypeName != null) return f.TypeName ?? "?";
        return f.Type.ToString().ToLowerInvariant();
    }

    static string LabelText(PbField f) => f.Label switch
    {
        PbLabel.Repeated => "repeated",
        PbLabel.Required => "required",
        _ => "optional",
    };

    /// <summary>
    /// Only builds the message. It separates an argument that is no string from a name that found
    /// no type of the wanted kind.
    /// </summary>
    static string UnknownType(IntPtr L, string function, string kind)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return BadArgument(L, 1, function, "string");
        return $"{function}: unknown {kind} type '{System.Text.Encoding.UTF8.GetString(StringAt(L, 1))}'";
    }
}
