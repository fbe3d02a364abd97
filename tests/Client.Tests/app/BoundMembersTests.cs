/*
 * Runs small Lua chunks that call C# members and compares what comes back, so each check covers
 * the binding and the value conversion as well as the member. The constructor copies the demo
 * scripts, creates the Lua manager and publishes it as the global mgr, through which the chunks
 * reach it. Globals set by one Run stay visible to the next within a test, but xUnit builds a new
 * instance, and so a new manager, for each case.
 */
using AppCore;

namespace Client.Tests.App;

/// <summary>The members the scripts reach through the generated bindings, called from Lua.</summary>
public class BoundMembersTests : AppWorldTest
{
    LuaManager _lua = null!;

    public BoundMembersTests()
    {
        InstallDemoScripts();
        _lua = NewLuaManager();
        _lua.lua!.SetGlobal("mgr", _lua);
    }

    /// <summary>
    /// Only the first result is returned, or null when there is none, so a chunk with several
    /// values has to join them into one.
    /// </summary>
    object? Run(string code) => _lua.lua!.DoString(code, "=bound").FirstOrDefault();

    /// <summary>
    /// Numbers are turned into text inside Lua, since the expected values are strings. Float keeps
    /// two decimals (0.125 gives 0.12), and PointRotate by 90 takes (1,0,5) around the origin to
    /// (0,-1,5), leaving z alone. The long tail of -3.7000000476837 is the float -3.7 widened to a
    /// double.
    /// </summary>
    [Theory]
    [InlineData("return AppCore.Util.md5('')", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("return AppCore.Util.Uid('a_b_42')", "42")]
    [InlineData("return AppCore.Util.GetDomain('https://host.example:8080/x')", "host.example")]
    [InlineData("return string.format('%.6f', AppCore.Util.Float(0.125))", "0.120000")]
    [InlineData("return tostring(AppCore.Util.Int(2.5))", "2")]
    [InlineData("return AppCore.Util.GetPlatform()", "unknown")]
    [InlineData("return tostring(AppCore.Util.CheckEnvironment())", "true")]
    [InlineData("local v = AppCore.Util.PointRotate(Vector3.New(0,0,0), Vector3.New(1,0,5), 90) return string.format('%.3f %.3f %.3f', v.x, v.y, v.z)", "0.000 -1.000 5.000")]
    [InlineData("local r = AppCore.Util.Random(1, 2) return tostring(r)", "1")]
    [InlineData("return tostring(AppCore.Util.tempDelay.z)", "-3.7000000476837")]
    public void UtilFromTheScripts(string code, string expected) => Assert.Equal(expected, Run(code));

    [Fact]
    public void TheLuaHostFromTheScripts()
    {
        Run("function twice(x) return x * 2, 'ok' end");
        // CallFunction hands all results back as one list, indexed from 1 in Lua: twice(3) gives 6
        // and then "ok".
        Assert.Equal("6 ok", Run("local r = mgr:CallFunction('twice', 3) return r[1] .. ' ' .. r[2]"));
        Assert.Equal(false, Run("return mgr:IsLoopExist()"));
        Run("mgr:InitStart()");
        Assert.Equal(true, Run("return mgr:IsLoopExist() and type(Main) == 'function'"));
        Assert.Equal("function", Run("return type(mgr:RequireFile('net.NetWork').dispatch)"));
        Assert.Equal(true, Run("mgr:LuaGC() AppCore.Util.RecycleLua() return true"));
        // The type is "table" although Ping returns a string, because CallMethod too wraps the
        // results in a list.
        Assert.Equal("table", Run("Network = { Ping = function() return 'pong' end } return type(AppCore.Util.CallMethod('Network', 'Ping'))"));
        Assert.Equal(false, Run("return AppCore.GameManager.initialize"));
    }

    [Fact]
    public void ManagersAreTypedForTheScripts()
    {
        Assert.Equal(true, Run("return mgr ~= nil and not IsNull(mgr)"));
        Assert.Equal("table", Run("return type(Base)"));
        Assert.Equal("table", Run("return type(AppCore.ResourceManager)"));
    }
}
