using System.Text.Unicode;
using static LuaHost.Native.LuaApi;
using static LuaHost.Modules.PbLuaValues;

namespace LuaHost.Modules;

/// <summary>
/// Lua table → wire format. Fields are read with raw gets keyed by interned names, in field-number
/// order, so output is deterministic and table keys that are no field are ignored. Proto3 fields
/// without presence are left out at their zero value; of a oneof only the lowest-numbered member
/// that is set is written. Faults throw <see cref="PbException"/> naming the field.
/// </summary>
internal sealed unsafe class PbEncoder
{
    // One encoder per thread, taken out of the slot while in use: an allocation inside encode may
    // run a Lua finalizer that encodes too, and that call must get its own buffer.
    [ThreadStatic] static PbEncoder? t_spare;

    readonly PbWriter _w = new();
    IntPtr L;
    PbRegistry _registry = null!;
    int _strings;

    /// <summary>Encodes the table at <paramref name="table"/> and pushes the bytes as a Lua string.</summary>
    public static void Encode(IntPtr L, PbRegistry registry, PbMessageType type, int table)
    {
        PbEncoder e = t_spare ?? new PbEncoder();
        t_spare = null;
        e.L = L;
        e._registry = registry;
        e._w.Reset();
        try
        {
            e._strings = registry.PushStrings(L);
            e.EncodeMessage(type, table, 0);
            PushBytes(L, e._w.Written);
        }
        finally
        {
            e._w.Reset();
            e.L = IntPtr.Zero;
            e._registry = null!;
            t_spare = e;
        }
    }

    void EncodeMessage(PbMessageType type, int table, int depth)
    {
        if (depth > PbLimits.MaxDepth) throw new PbException($"messages nested deeper than {PbLimits.MaxDepth} levels (a table that contains itself?)");
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack exhausted");
        ulong oneofsWritten = 0;
        foreach (PbField f in type.Fields)
        {
            lua_rawgeti(L, _strings, f.NameIndex);
            lua_rawget(L, table);
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_pop(L, 1);
                continue;
            }
            if (f.OneofIndex >= 0)
            {
                // Past 64 oneofs in one message each member is simply written; nobody writes such schemas.
                ulong bit = f.OneofIndex < 64 ? 1UL << f.OneofIndex : 0;
                if ((oneofsWritten & bit) != 0)
                {
                    lua_pop(L, 1);
                    continue;
                }
                oneofsWritten |= bit;
            }
            try
            {
                int value = lua_gettop(L);
                if (f.IsMap) EncodeMap(f, value, depth);
                else if (f.IsRepeated) EncodeRepeated(f, value, depth);
                else EncodeValue(f, value, depth, skipZero: !f.HasPresence);
            }
            catch (PbException e)
            {
                e.AddOuter(f.Name);
                throw;
            }
            lua_pop(L, 1);
        }
    }

    void EncodeRepeated(PbField f, int list, int depth)
    {
        RequireTable(list, "repeated field");
        int n = (int)Math.Min(lua_objlen(L, list), int.MaxValue);
        if (n == 0) return;
        bool packed = f.Packed && f.IsPackable;
        int mark = 0;
        if (packed)
        {
            _w.WriteTag(f.Number, PbWireType.Len);
            mark = _w.BeginLength();
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, list, i);
            try
            {
                if (packed) WriteScalar(f, lua_gettop(L));
                else EncodeValue(f, lua_gettop(L), depth, skipZero: false);
            }
            catch (PbException e)
            {
                e.AddOuter("[" + i + "]");
                throw;
            }
            lua_pop(L, 1);
        }
        if (packed) _w.EndLength(mark);
    }

    void EncodeMap(PbField f, int map, int depth)
    {
        RequireTable(map, "map");
        PbMessageType entry = f.MessageType!;
        PbField key = entry.Fields[0], value = entry.Fields[1];
        lua_pushnil(L);
        while (lua_next(L, map) != 0)
        {
            int top = lua_gettop(L);
            _w.WriteTag(f.Number, PbWireType.Len);
            int mark = _w.BeginLength();
            try
            {
                EncodeValue(key, top - 1, depth + 1, skipZero: false);
                EncodeValue(value, top, depth + 1, skipZero: false);
            }
            catch (PbException e)
            {
                e.AddOuter("[" + KeyText(top - 1) + "]");
                throw;
            }
            _w.EndLength(mark);
            lua_pop(L, 1);
        }
    }

    /// <summary>One value with its tag. With <paramref name="skipZero"/>, zero values are left out (proto3 without presence).</summary>
    void EncodeValue(PbField f, int v, int depth, bool skipZero)
    {
        switch (f.Type)
        {
            case PbFieldType.Message:
                {
                    RequireMessage(v, f);
                    _w.WriteTag(f.Number, PbWireType.Len);
                    int mark = _w.BeginLength();
                    EncodeMessage(f.MessageType!, v, depth + 1);
                    _w.EndLength(mark);
                    return;
                }
            case PbFieldType.Group:
                RequireMessage(v, f);
                _w.WriteTag(f.Number, PbWireType.StartGroup);
                EncodeMessage(f.MessageType!, v, depth + 1);
                _w.WriteTag(f.Number, PbWireType.EndGroup);
                return;
            case PbFieldType.String or PbFieldType.Bytes:
                {
                    int type = lua_type(L, v);
                    if (type == LUA_TNUMBER)
                    {
                        // Copy first: converting in place would disturb a table traversal that owns the slot.
                        lua_pushvalue(L, v);
                        v = lua_gettop(L);
                    }
                    else if (type != LUA_TSTRING)
                    {
                        throw new PbException($"string expected for {Lower(f.Type)}, got {Describe(L, v)}");
                    }
                    ReadOnlySpan<byte> s = StringAt(L, v);
                    if (f.ValidatesUtf8 && type == LUA_TSTRING && !Utf8.IsValid(s)) throw NotUtf8();
                    if (!(skipZero && s.IsEmpty))
                    {
                        _w.WriteTag(f.Number, PbWireType.Len);
                        _w.WriteLengthDelimited(s);
                    }
                    if (type == LUA_TNUMBER) lua_pop(L, 1);
                    return;
                }
            case PbFieldType.None:
                throw Unresolved(f);
            default:
                {
                    ulong bits = ScalarBits(f, v);
                    if (skipZero && bits == 0) return;
                    _w.WriteTag(f.Number, f.WireType);
                    WriteRaw(f.WireType, bits);
                    return;
                }
        }
    }

    /// <summary>A scalar without its tag, as packed lists hold them.</summary>
    void WriteScalar(PbField f, int v) => WriteRaw(f.WireType, ScalarBits(f, v));

    void WriteRaw(int wireType, ulong bits)
    {
        if (wireType == PbWireType.Varint) _w.WriteVarint(bits);
        else if (wireType == PbWireType.Fixed32) _w.WriteFixed32((uint)bits);
        else _w.WriteFixed64(bits);
    }

    /// <summary>
    /// The wire bits of a number-like field: the varint value for varint types (negative int32 and
    /// enums sign-extended to ten bytes, sint zigzagged), the raw bits for fixed types and floats.
    /// </summary>
    ulong ScalarBits(PbField f, int v)
    {
        switch (f.Type)
        {
            case PbFieldType.Int32: return (ulong)ToInt64(L, v, int.MinValue, int.MaxValue, "int32");
            case PbFieldType.Int64: return (ulong)ToInt64Field(L, v, "int64");
            case PbFieldType.UInt32: return ToUInt64(L, v, uint.MaxValue, "uint32");
            case PbFieldType.UInt64: return ToUInt64Field(L, v, "uint64");
            case PbFieldType.SInt32:
                {
                    int n = (int)ToInt64(L, v, int.MinValue, int.MaxValue, "sint32");
                    return (uint)((n << 1) ^ (n >> 31));
                }
            case PbFieldType.SInt64:
                {
                    long n = ToInt64Field(L, v, "sint64");
                    return (ulong)((n << 1) ^ (n >> 63));
                }
            case PbFieldType.Fixed32: return ToUInt64(L, v, uint.MaxValue, "fixed32");
            case PbFieldType.Fixed64: return ToUInt64Field(L, v, "fixed64");
            case PbFieldType.SFixed32: return (uint)(int)ToInt64(L, v, int.MinValue, int.MaxValue, "sfixed32");
            case PbFieldType.SFixed64: return (ulong)ToInt64Field(L, v, "sfixed64");
            case PbFieldType.Float: return BitConverter.SingleToUInt32Bits((float)ToNumber(L, v, "float"));
            case PbFieldType.Double: return BitConverter.DoubleToUInt64Bits(ToNumber(L, v, "double"));
            case PbFieldType.Bool:
                if (lua_type(L, v) != LUA_TBOOLEAN) throw new PbException($"boolean expected for bool, got {Describe(L, v)}");
                return lua_toboolean(L, v) != 0 ? 1UL : 0UL;
            case PbFieldType.Enum: return (ulong)(long)EnumNumber(f, v);
            default: throw Unresolved(f);
        }
    }

    /// <summary>An enum value given as a number or as one of the enum's names.</summary>
    int EnumNumber(PbField f, int v)
    {
        PbEnumType e = f.EnumType ?? throw Unresolved(f);
        if (lua_type(L, v) != LUA_TSTRING)
            return (int)ToInt64(L, v, int.MinValue, int.MaxValue, e.FullName);
        _registry.PushEnumTable(L, e);
        lua_pushvalue(L, v);
        lua_rawget(L, -2);
        bool known = lua_type(L, -1) == LUA_TNUMBER;
        int number = known ? (int)lua_tonumber(L, -1) : 0;
        lua_pop(L, 2);
        if (!known)
        {
            // Digits still name a number, as they do for integer fields.
            if (lua_isnumber(L, v) != 0) return (int)ToInt64(L, v, int.MinValue, int.MaxValue, e.FullName);
            throw new PbException($"unknown value {Describe(L, v)} for enum {e.FullName}");
        }
        return number;
    }

    void RequireTable(int v, string what)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw new PbException($"table expected for {what}, got {Describe(L, v)}");
    }

    void RequireMessage(int v, PbField f)
    {
        if (f.MessageType == null) throw Unresolved(f);
        RequireTable(v, f.MessageType.FullName);
    }

    internal static PbException NotUtf8() => new("string is not valid UTF-8 (binary data belongs in a bytes field)");

    static string Lower(PbFieldType t) => t.ToString().ToLowerInvariant();

    static PbException Unresolved(PbField f) => new($"type '{f.TypeName}' of field '{f.FullName}' is not loaded");

    string KeyText(int idx) => lua_type(L, idx) switch
    {
        LUA_TSTRING => System.Text.Encoding.UTF8.GetString(StringAt(L, idx)),
        LUA_TNUMBER => lua_tonumber(L, idx).ToString(System.Globalization.CultureInfo.InvariantCulture),
        int t => TypeName(L, t),
    };
}
