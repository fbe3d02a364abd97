/*
 * Runs a Lua script from the Scripts folder beside the test binaries against a state with the zoo
 * bindings registered, and takes a first result of "ok" as success.
 */
using LuaHost;
using LuaHost.Binding;
using LuaTests.Fixtures;

namespace LuaTests;

/// <summary>Runs Scripts/members.lua, the script that touches every kind of bound member.</summary>
public class MemberScriptTests
{
    internal static LuaState NewZooState() =>
        new(new LuaStateOptions { Bindings = new Action<LuaTypeRegistry>[] { ZooBindings.Register } });

    [Fact]
    public void EveryKindOfMemberWorksFromLua()
    {
        using var lua = NewZooState();
        var result = lua.DoFile(Path.Combine(AppContext.BaseDirectory, "Scripts", "members.lua"));
        Assert.Equal("ok", result[0]);
    }
}
