using System.Text;
using static LuaHost.Native.LuaApi;

namespace LuaHost.Modules;

/// <summary>
/// The schemas loaded into one Lua state, and the Lua-side tables that keep encode and decode free
/// of managed string work: interned field and enum-value names, a name → type cache for the names
/// scripts pass in, and a name → number table per enum. One registry per state (coroutines share
/// it); only that state's thread uses it.
/// </summary>
internal sealed unsafe class PbRegistry
{
    readonly List<PbNamedType> _types = [];
    readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);
    // Keyed by the bytes read as Latin-1, so any byte string (bytes defaults too) has one key.
    readonly Dictionary<string, int> _stringIndex = new(StringComparer.Ordinal);
    int _stringsRef;
    int _typeCacheRef;

    public IReadOnlyList<PbNamedType> Types => _types;

    /// <summary>
    /// Adds the types of a serialised FileDescriptorSet, replacing types of the same name. All or
    /// nothing: on a bad set this throws and the registry is as it was.
    /// </summary>
    public void Load(IntPtr L, ReadOnlySpan<byte> data)
    {
        List<PbNamedType> incoming = PbSchemaLoader.Read(data);
        var byName = new Dictionary<string, PbNamedType>(StringComparer.Ordinal);
        foreach (PbNamedType t in incoming) byName[t.FullName] = t;

        // Check what can only be checked once names resolve (defaults of enum fields, say)
        // against the registry as it would be, before changing anything.
        PbNamedType? Merged(string name) => byName.TryGetValue(name, out PbNamedType? t) ? t : Find(name);
        foreach (PbNamedType t in byName.Values)
        {
            if (t is not PbMessageType m) continue;
            foreach (PbField f in m.Fields)
            {
                PbResolver.Resolve(f, Merged);
                PbResolver.ComputeDefault(f);
            }
        }

        foreach (PbNamedType t in byName.Values)
        {
            if (_indexByName.TryGetValue(t.FullName, out int i))
            {
                Release(L, _types[i]);
                t.Index = i;
                _types[i] = t;
            }
            else
            {
                t.Index = _types.Count;
                _indexByName[t.FullName] = t.Index;
                _types.Add(t);
            }
        }
        ResolveAll(L);
    }

    void ResolveAll(IntPtr L)
    {
        foreach (PbNamedType t in _types)
        {
            if (t is PbEnumType e)
            {
                foreach (PbEnumValue v in e.Values) v.NameIndex = Intern(L, Encoding.UTF8.GetBytes(v.Name));
                continue;
            }
            var m = (PbMessageType)t;
            var defaulted = new List<PbField>();
            foreach (PbField f in m.Fields)
            {
                f.NameIndex = Intern(L, Encoding.UTF8.GetBytes(f.Name));
                PbResolver.Resolve(f, Find);
                // A type this field relied on may have been replaced by one without its default.
                try { PbResolver.ComputeDefault(f); }
                catch (PbException) { f.Default = default; }
                if (f.Default.Kind == PbDefaultKind.String) f.Default.StringIndex = Intern(L, f.Default.Bytes!);
                if (f.Default.Kind != PbDefaultKind.None) defaulted.Add(f);
            }
            m.DefaultedFields = defaulted.ToArray();
        }
    }

    /// <summary>
    /// Forgets every schema. The interned-string table stays: a call still running on old field
    /// objects (from a finalizer, say) must never find a hole there, since a nil key in a raw set
    /// raises. Names are interned again from the start and overwrite the old entries.
    /// </summary>
    public void Clear(IntPtr L)
    {
        foreach (PbNamedType t in _types) Release(L, t);
        _types.Clear();
        _indexByName.Clear();
        _stringIndex.Clear();
        Unref(L, ref _typeCacheRef);
    }

    static void Release(IntPtr L, PbNamedType t)
    {
        if (t is PbEnumType e && e.LuaTableRef != 0)
        {
            int r = e.LuaTableRef;
            Unref(L, ref r);
            e.LuaTableRef = 0;
        }
    }

    static void Unref(IntPtr L, ref int r)
    {
        if (r != 0) luaL_unref(L, LUA_REGISTRYINDEX, r);
        r = 0;
    }

    /// <summary>A type by full name, with or without the leading dot.</summary>
    public PbNamedType? Find(string name)
    {
        if (name.StartsWith('.')) name = name[1..];
        return _indexByName.TryGetValue(name, out int i) ? _types[i] : null;
    }

    /// <summary>
    /// The type named by the string at <paramref name="idx"/>. Names seen before are found through a
    /// Lua table, which costs no managed string; only found names are cached, so it stays small.
    /// </summary>
    public PbNamedType? FindAt(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        PushTable(L, ref _typeCacheRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TNUMBER)
        {
            int i = (int)lua_tonumber(L, -1);
            lua_pop(L, 2);
            return _types[i];
        }
        lua_pop(L, 1);
        PbNamedType? t = Find(Encoding.UTF8.GetString(PbLuaValues.StringAt(L, idx)));
        if (t != null)
        {
            lua_pushvalue(L, idx);
            lua_pushnumber(L, t.Index);
            lua_rawset(L, -3);
        }
        lua_pop(L, 1);
        return t;
    }

    /// <summary>Pushes the interned-string table (index → string) and returns its stack index.</summary>
    public int PushStrings(IntPtr L)
    {
        PushTable(L, ref _stringsRef);
        return lua_gettop(L);
    }

    int Intern(IntPtr L, byte[] bytes)
    {
        string key = Encoding.Latin1.GetString(bytes);
        if (_stringIndex.TryGetValue(key, out int index)) return index;
        index = _stringIndex.Count + 1;
        _stringIndex[key] = index;
        PushTable(L, ref _stringsRef);
        PbLuaValues.PushBytes(L, bytes);
        lua_rawseti(L, -2, index);
        lua_pop(L, 1);
        return index;
    }

    /// <summary>Pushes the enum's name → number table, building it on first use.</summary>
    public void PushEnumTable(IntPtr L, PbEnumType e)
    {
        if (e.LuaTableRef == 0)
        {
            lua_createtable(L, 0, e.Values.Length);
            foreach (PbEnumValue v in e.Values)
            {
                lua_pushstring(L, v.Name);
                lua_pushnumber(L, v.Number);
                lua_rawset(L, -3);
            }
            e.LuaTableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, e.LuaTableRef);
    }

    static void PushTable(IntPtr L, ref int r)
    {
        if (r == 0)
        {
            lua_createtable(L, 0, 0);
            r = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
    }
}
