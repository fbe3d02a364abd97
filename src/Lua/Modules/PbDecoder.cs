/*
 * Decodes protobuf bytes into Lua tables, guided by a message schema. Decode creates a decoder for
 * one call, and DecodeMessage loops over the tags, handing each known field to the single,
 * repeated or map path; nested messages come back to DecodeMessage one level deeper. Values travel
 * over the Lua stack: a key is pushed, then its value, and a raw set pops both, so table indexes
 * must be absolute and every step must leave the stack balanced. Errors are PbExceptions that
 * collect the field path while they unwind, and nothing here pops what was pushed by then.
 */
using System.Text.Unicode;
using static LuaHost.Native.LuaApi;
using static LuaHost.Modules.PbLuaValues;

namespace LuaHost.Modules;

/// <summary>
/// Wire format → Lua table, with raw sets only. Unknown fields are skipped; a known field with the
/// wrong wire type is an error, except that repeated scalars are taken packed or not. A singular
/// message seen twice is merged, as the wire format asks; of a oneof the last member seen stays.
/// Absent fields get <see cref="PbField.Default"/> unless the table already holds a value.
/// </summary>
internal sealed unsafe class PbDecoder
{
    readonly IntPtr L;
    readonly PbRegistry _registry;
    /// <summary>
    /// Stack index of the Lua table that holds names by their NameIndex, so keys are fetched from
    /// it instead of being built from C# strings for each field.
    /// </summary>
    readonly int _strings;

    PbDecoder(IntPtr L, PbRegistry registry)
    {
        this.L = L;
        _registry = registry;
        _strings = registry.PushStrings(L);
    }

    /// <summary>Decodes into the table at <paramref name="table"/>; <paramref name="fresh"/> says it started empty.</summary>
    public static void Decode(IntPtr L, PbRegistry registry, PbMessageType type, ReadOnlySpan<byte> data, int table, bool fresh)
    {
        var d = new PbDecoder(L, registry);
        var r = new PbReader(data);
        // Group 0 means the message ends with its data, not with an end tag.
        d.DecodeMessage(type, ref r, table, fresh, 0, 0);
    }

    /// <summary>Reads fields up to the end of <paramref name="r"/>, or up to the end tag of group <paramref name="group"/>.</summary>
    void DecodeMessage(PbMessageType type, ref PbReader r, int table, bool fresh, int depth, int group)
    {
        // Nesting depth comes from the input, and each level recurses with stack buffers of its
        // own, so it has to be bounded.
        if (depth > PbLimits.MaxDepth) throw new PbException($"messages nested deeper than {PbLimits.MaxDepth} levels");
        // Asked for at each level, because the outer levels still have their keys and half-built
        // tables on the stack.
        if (lua_checkstack(L, 8) == 0) throw new PbException("Lua stack exhausted");
        int fieldCount = type.Fields.Length;
        // One bit per field, in 64-bit words: 70 fields take 2 words. Left empty when the type has
        // no defaults to fill, which also turns off the marking below.
        Span<ulong> seen = type.DefaultedFields.Length > 0 ? stackalloc ulong[(fieldCount + 63) >> 6] : default;
        // Next free slot of each repeated field's list, so appends skip the length lookup.
        Span<int> lengths = type.HasRepeated ? stackalloc int[fieldCount] : default;
        // The assembly skips zeroing of stack buffers, and both of these are read before written.
        seen.Clear();
        lengths.Clear();
        bool closed = false;
        while (!r.AtEnd)
        {
            // The low three bits are the wire type and the rest is the field number: tag 26 is
            // field 3 with wire type 2.
            uint tag = r.ReadTag();
            int wireType = (int)(tag & 7);
            int number = (int)(tag >> 3);
            if (wireType == PbWireType.EndGroup)
            {
                // Only the group being read may end here; with group 0, an end tag for any other
                // number is an error.
                if (number != group) throw new PbException($"end of group {number} without its start");
                closed = true;
                break;
            }
            PbField? f = type.Find(number);
            if (f == null)
            {
                r.Skip(tag, depth);
                continue;
            }
            try
            {
                // On the wire a map is a repeated entry message, so maps are picked out before the
                // repeated case.
                if (f.IsMap) DecodeMapEntry(f, wireType, ref r, table, depth);
                else if (f.IsRepeated) DecodeRepeated(f, wireType, ref r, table, depth, ref lengths[f.Ordinal]);
                else DecodeSingle(f, wireType, ref r, table, depth);
            }
            catch (PbException e)
            {
                // Each level adds its own field name as the exception passes, so the path grows
                // from the innermost field outward.
                e.AddOuter(f.Name);
                throw;
            }
            // C# uses only the low six bits of the shift count, so ordinal 70 sets bit 6 of word
            // 1.
            if (!seen.IsEmpty) seen[f.Ordinal >> 6] |= 1UL << f.Ordinal;
        }
        // Data that runs out inside a group is an error, whereas any other message simply ends
        // there.
        if (group != 0 && !closed) throw new PbException($"group {group} has no end");
        // Defaults come last, when it is known which fields the data held.
        if (!seen.IsEmpty) FillDefaults(type, table, fresh, seen);
    }

    void DecodeSingle(PbField f, int wireType, ref PbReader r, int table, int depth)
    {
        if (wireType != f.WireType) throw WrongWireType(f, wireType);
        // The key goes first and stays below the value until the raw set takes both.
        lua_rawgeti(L, _strings, f.NameIndex);
        if (f.Type is PbFieldType.Message or PbFieldType.Group)
        {
            // A message seen again merges into the one before.
            lua_pushvalue(L, -1);
            // Replaces the copied key with the field's present value. A table is decoded into
            // again; anything else is popped and a new table takes its place.
            lua_rawget(L, table);
            bool merge = lua_type(L, -1) == LUA_TTABLE;
            if (!merge)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
            }
            // A merged table is passed as not fresh, so defaults do not overwrite what it already
            // holds.
            DecodeNested(f, ref r, lua_gettop(L), !merge, depth);
        }
        else
        {
            PushScalar(f, ref r);
        }
        lua_rawset(L, table);
        if (f.OneofIndex >= 0)
        {
            // Runs after the new value is stored and clears the other members; skipping the field
            // itself keeps that value.
            foreach (PbField other in f.Owner.Oneofs[f.OneofIndex])
            {
                if (other == f) continue;
                lua_rawgeti(L, _strings, other.NameIndex);
                lua_pushnil(L);
                lua_rawset(L, table);
            }
        }
    }

    void DecodeNested(PbField f, ref PbReader r, int table, bool fresh, int depth)
    {
        PbMessageType type = f.MessageType ?? throw Unresolved(f);
        if (f.Type == PbFieldType.Group)
        {
            // A group shares the parent's reader, since only its end tag shows where it stops. A
            // length-delimited message gets a reader over just its own bytes.
            DecodeMessage(type, ref r, table, fresh, depth + 1, f.Number);
            return;
        }
        var sub = new PbReader(r.ReadLengthDelimited());
        DecodeMessage(type, ref sub, table, fresh, depth + 1, 0);
    }

    /// <summary>
    /// Appends one element, or a whole packed run, to the field's list. The length lives in the
    /// caller's buffer, so it carries over to the next tag of the same field.
    /// </summary>
    void DecodeRepeated(PbField f, int wireType, ref PbReader r, int table, int depth, ref int length)
    {
        int list = GetOrAddTable(f, table);
        // On first use the list may already hold elements from the caller's table, and new ones go
        // after them.
        if (length == 0) length = (int)lua_objlen(L, list);
        // Strings and messages also use the Len wire type, so the packable test keeps them out of
        // this branch.
        if (wireType == PbWireType.Len && f.IsPackable)
        {
            var packed = new PbReader(r.ReadLengthDelimited());
            while (!packed.AtEnd)
            {
                try { PushScalar(f, ref packed); }
                catch (PbException e)
                {
                    // Lua indexes start at 1: after two good elements, a failure in the next is
                    // reported as "[3]".
                    e.AddOuter("[" + (length + 1) + "]");
                    throw;
                }
                lua_rawseti(L, list, ++length);
            }
        }
        else if (wireType == f.WireType)
        {
            if (f.Type is PbFieldType.Message or PbFieldType.Group)
            {
                lua_createtable(L, 0, 4);
                DecodeNested(f, ref r, lua_gettop(L), true, depth);
            }
            else
            {
                PushScalar(f, ref r);
            }
            lua_rawseti(L, list, ++length);
        }
        else
        {
            // Also reached when the element type is not loaded, which WrongWireType reports as
            // such.
            throw WrongWireType(f, wireType);
        }
        lua_pop(L, 1);
    }

    /// <summary>
    /// One key/value entry. The entry is scanned first so the key can be pushed before the value
    /// whatever order they came in; a missing key or value takes its zero value.
    /// </summary>
    void DecodeMapEntry(PbField f, int wireType, ref PbReader r, int table, int depth)
    {
        if (wireType != PbWireType.Len) throw WrongWireType(f, wireType);
        PbMessageType entryType = f.MessageType!;
        // Relies on the entry type listing its key (number 1) first and its value (number 2)
        // second.
        PbField keyField = entryType.Fields[0], valueField = entryType.Fields[1];
        ReadOnlySpan<byte> entry = r.ReadLengthDelimited();
        var scan = new PbReader(entry);
        // Offsets just past each tag, or -1 if absent. For the entry bytes 08 05 12 01 41 they
        // become 1 and 3. A later duplicate overwrites the offset, so the last one wins.
        int keyAt = -1, valueAt = -1;
        while (!scan.AtEnd)
        {
            uint tag = scan.ReadTag();
            int at = scan.Position;
            int number = (int)(tag >> 3);
            if (number is 1 or 2)
            {
                PbField which = number == 1 ? keyField : valueField;
                // Checked during the scan, so the reads below can start at the offset without
                // looking at the tag again.
                if ((int)(tag & 7) != which.WireType) throw WrongWireType(which, (int)(tag & 7));
                if (number == 1) keyAt = at; else valueAt = at;
            }
            scan.Skip(tag, depth);
        }

        // From here the stack holds the map, the key and the value, in the order the raw set
        // needs.
        int map = GetOrAddTable(f, table);
        if (keyAt >= 0)
        {
            var kr = new PbReader(entry[keyAt..]);
            PushScalar(keyField, ref kr);
        }
        else
        {
            PushZero(keyField);
        }
        try
        {
            if (valueField.Type is PbFieldType.Message or PbFieldType.Group)
            {
                // A message value starts from a new table, so a key that occurs twice replaces the
                // earlier message and does not merge with it.
                lua_createtable(L, 0, 4);
                if (valueAt >= 0)
                {
                    var vr = new PbReader(entry[valueAt..]);
                    DecodeNested(valueField, ref vr, lua_gettop(L), true, depth);
                }
                else
                {
                    // An entry without its value still gets a message, with that message's defaults.
                    var empty = new PbReader(default);
                    DecodeMessage(valueField.MessageType ?? throw Unresolved(valueField), ref empty, lua_gettop(L), true, depth + 1, 0);
                }
            }
            else if (valueAt >= 0)
            {
                var vr = new PbReader(entry[valueAt..]);
                PushScalar(valueField, ref vr);
            }
            else
            {
                PushZero(valueField);
            }
        }
        catch (PbException e)
        {
            e.AddOuter("[value]");
            throw;
        }
        lua_rawset(L, map);
        lua_pop(L, 1);
    }

    /// <summary>Pushes the field's list or map table, adding an empty one when the field has none yet.</summary>
    int GetOrAddTable(PbField f, int table)
    {
        lua_rawgeti(L, _strings, f.NameIndex);
        lua_rawget(L, table);
        // A value that is not a table, nil included, is replaced by a new table. The name was
        // consumed by the lookup and is pushed again for the store.
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_createtable(L, 0, 0);
            lua_rawgeti(L, _strings, f.NameIndex);
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }
        // The table stays on top of the stack, and the caller has to pop it.
        return lua_gettop(L);
    }

    /// <summary>
    /// Reads one value and pushes exactly one Lua value, or throws without pushing.
    /// </summary>
    void PushScalar(PbField f, ref PbReader r)
    {
        switch (f.Type)
        {
            // A negative int32 travels as a sign-extended 64-bit varint; the cast keeps the low 32
            // bits and so restores the sign.
            case PbFieldType.Int32: lua_pushnumber(L, (int)r.ReadVarint()); break;
            case PbFieldType.Int64: PushInt64(L, (long)r.ReadVarint()); break;
            case PbFieldType.UInt32: lua_pushnumber(L, (uint)r.ReadVarint()); break;
            case PbFieldType.UInt64: PushUInt64(L, r.ReadVarint()); break;
            case PbFieldType.SInt32:
                {
                    uint n = (uint)r.ReadVarint();
                    // Undoes zigzag coding, where the lowest bit carries the sign: 3 gives 1 ^ -1
                    // = -2, and 4 gives 2.
                    lua_pushnumber(L, (int)(n >> 1) ^ -(int)(n & 1));
                    break;
                }
            case PbFieldType.SInt64:
                {
                    ulong n = r.ReadVarint();
                    PushInt64(L, (long)(n >> 1) ^ -(long)(n & 1));
                    break;
                }
            case PbFieldType.Bool: lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
            case PbFieldType.Enum: PushEnum(f, (int)r.ReadVarint()); break;
            case PbFieldType.Fixed32: lua_pushnumber(L, r.ReadFixed32()); break;
            case PbFieldType.SFixed32: lua_pushnumber(L, (int)r.ReadFixed32()); break;
            case PbFieldType.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
            case PbFieldType.Fixed64: PushUInt64(L, r.ReadFixed64()); break;
            case PbFieldType.SFixed64: PushInt64(L, (long)r.ReadFixed64()); break;
            case PbFieldType.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
            case PbFieldType.String or PbFieldType.Bytes:
                {
                    ReadOnlySpan<byte> s = r.ReadLengthDelimited();
                    if (f.ValidatesUtf8 && !Utf8.IsValid(s)) throw PbEncoder.NotUtf8();
                    PushBytes(L, s);
                    break;
                }
            default: throw Unresolved(f);
        }
    }

    /// <summary>An enum value by name when the schema knows the number, else the number itself.</summary>
    void PushEnum(PbField f, int number)
    {
        PbEnumValue? v = f.EnumType?.ValueOf(number);
        if (v != null) lua_rawgeti(L, _strings, v.NameIndex);
        else lua_pushnumber(L, number);
    }

    // Entry fields of proto3 maps carry their zero as the default already; proto2 ones do not.
    void PushZero(PbField f) => PushDefault(f.Default.Kind != PbDefaultKind.None ? f.Default : PbResolver.Zero(f), f);

    void PushDefault(in PbDefault d, PbField f)
    {
        switch (d.Kind)
        {
            case PbDefaultKind.Number: lua_pushnumber(L, d.Number); break;
            case PbDefaultKind.Bool: lua_pushboolean(L, d.Bool ? 1 : 0); break;
            case PbDefaultKind.String:
                // A positive index refers to a string already in the names table; otherwise the
                // default's bytes are pushed as a string.
                if (d.StringIndex > 0) lua_rawgeti(L, _strings, d.StringIndex);
                else PushBytes(L, d.Bytes);
                break;
            // Created anew each time, so decoded messages do not share one table that a script
            // could change.
            case PbDefaultKind.EmptyTable: lua_createtable(L, 0, 0); break;
            default: throw Unresolved(f);
        }
    }

    void FillDefaults(PbMessageType type, int table, bool fresh, ReadOnlySpan<ulong> seen)
    {
        foreach (PbField f in type.DefaultedFields)
        {
            // A field that was in the data keeps its value, even one equal to zero. A oneof member
            // cleared later also counts as seen and gets no default.
            if ((seen[f.Ordinal >> 6] & (1UL << f.Ordinal)) != 0) continue;
            if (!fresh)
            {
                lua_rawgeti(L, _strings, f.NameIndex);
                lua_rawget(L, table);
                // Only nil counts as absent, so a stored false is kept. A fresh table skips this
                // lookup, since it held nothing before decoding.
                bool present = lua_type(L, -1) != LUA_TNIL;
                lua_pop(L, 1);
                if (present) continue;
            }
            lua_rawgeti(L, _strings, f.NameIndex);
            PushDefault(f.Default, f);
            lua_rawset(L, table);
        }
    }

    /// <summary>
    /// A negative WireType marks a field whose type was not resolved, and that is reported in place
    /// of a misleading mismatch.
    /// </summary>
    static PbException WrongWireType(PbField f, int got)
        => f.WireType < 0 ? Unresolved(f) : new($"wrong wire type {got} for {f.Type.ToString().ToLowerInvariant()} field (expected {f.WireType})");

    static PbException Unresolved(PbField f) => new($"type '{f.TypeName}' of field '{f.FullName}' is not loaded");
}
