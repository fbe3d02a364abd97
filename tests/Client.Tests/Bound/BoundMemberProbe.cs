using LuaHost;

namespace Client.Tests.Bound;

/// <summary>What a bound member is, as the scripts find it on its class.</summary>
public enum BoundKind
{
    /// <summary>The class itself exists (types bound without members); the member name is ignored.</summary>
    Class,
    /// <summary>A callable member, static or instance (both live in the class table).</summary>
    Function,
    /// <summary>A static value the scripts read and write.</summary>
    StaticField,
    /// <summary>A static value the scripts only read (a constant or a read-only property).</summary>
    StaticReadOnly,
    /// <summary>An instance value the scripts read and write.</summary>
    Field,
    /// <summary>An instance value the scripts only read.</summary>
    ReadOnly,
}

/// <summary>One row of a bound-member table: the class path the scripts use, the member name and its kind.</summary>
public sealed record BoundMember(string ClassPath, string Member, BoundKind Kind)
{
    public override string ToString() => ClassPath + (Kind == BoundKind.Class ? "" : "." + Member) + " (" + Kind + ")";
}

/// <summary>
/// Looks bound members up from Lua, without creating instances: static values through the class
/// table's lookup tables, instance values through the instance metatable of the class (found in
/// the registry by its name), following the base links the way member lookup does.
/// </summary>
public static class BoundMemberProbe
{
    // Returns the kind names of BoundKind, "missing" when nothing of that name is bound, or
    // "no class" when the path names no class table.
    const string Script = """
        local K_BASE, K_BASE_STATICS = 0, -1
        local function chain(t, name, link)
          while type(t) == 'table' do
            local v = rawget(t, name)
            if v ~= nil then return v end
            t = rawget(t, link)
          end
        end
        local function upvalue(f) if type(f) == 'function' then local _, v = debug.getupvalue(f, 1) return v end end
        local function instanceMeta(name)
          for _, t in pairs(debug.getregistry()) do
            if type(t) == 'table' and rawget(t, '__name') == name and rawget(t, '__gc') ~= nil then return t end
          end
        end
        return function(path, member, wantType)
          local cls = _G
          for part in string.gmatch(path, '[^%.]+') do
            if type(cls) ~= 'table' then return 'no class' end
            cls = rawget(cls, part)
          end
          if type(cls) ~= 'table' then return 'no class' end
          -- Enums are plain tables of values; classes carry a metatable.
          if wantType then return 'Class' end
          local cm = getmetatable(cls)
          if not cm then return 'no class' end
          local statics, staticSetters = upvalue(rawget(cm, '__index')), upvalue(rawget(cm, '__newindex'))
          local v = chain(statics, member, K_BASE_STATICS)
          if type(v) == 'userdata' then
            return chain(staticSetters, member, K_BASE) ~= nil and 'StaticField' or 'StaticReadOnly'
          end
          local raw = rawget(cls, member)
          if raw ~= nil and type(raw) ~= 'function' then return 'StaticReadOnly' end
          if type(cls[member]) == 'function' then return 'Function' end
          local mt = instanceMeta(path)
          if mt then
            local members, setters = upvalue(rawget(mt, '__index')), upvalue(rawget(mt, '__newindex'))
            local g = chain(members, member, K_BASE)
            if type(g) == 'userdata' then return chain(setters, member, K_BASE) ~= nil and 'Field' or 'ReadOnly' end
            if type(g) == 'function' then return 'Function' end
          end
          return 'missing'
        end
        """;

    /// <summary>A state with every registered binding of the client, as the Lua host makes it.</summary>
    public static LuaState NewState()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(AppCore.GameManager).Module.ModuleHandle);
        return new LuaState(new LuaStateOptions { OpenNativeModules = false });
    }

    /// <summary>One line per row whose member is missing or of another kind; empty when all match.</summary>
    public static List<string> Mismatches(LuaState lua, IEnumerable<BoundMember> rows)
    {
        var probe = (LuaHost.References.LuaFunction)lua.DoString(Script, "=probe")[0]!;
        var wrong = new List<string>();
        foreach (BoundMember row in rows)
        {
            object?[] r = probe.Invoke(row.ClassPath, row.Member, row.Kind == BoundKind.Class);
            string found = Convert.ToString(r.FirstOrDefault()) ?? "nothing";
            if (found != row.Kind.ToString()) wrong.Add(row + ": found " + found);
        }
        probe.Dispose();
        return wrong;
    }
}
