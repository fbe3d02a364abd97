using AppCore;
using Client.Tests.App;
using LuaHost;
using LuaHost.References;

namespace Client.Tests.Binding;

/// <summary>
/// An engine world with the real Lua manager on "GameManager" (so the facade knows it), and
/// helpers to run script code and hand values between the test and the scripts.
/// </summary>
public abstract class LuaWorldTest : AppWorldTest
{
    protected readonly LuaManager Manager;

    protected LuaWorldTest()
    {
        Manager = NewLuaManager();
        Assert.NotNull(Manager.lua);
    }

    protected LuaState Lua => Manager.lua!;

    /// <summary>Runs the code and gives its first result.</summary>
    protected object? Run(string code) => Lua.DoString(code, "=test").FirstOrDefault();

    /// <summary>A global table as a fresh reference of the test's own.</summary>
    protected LuaTable Table(string globalName) => Assert.IsType<LuaTable>(Lua.GetGlobal(globalName));

    protected void Set(string globalName, object? value) => Lua.SetGlobal(globalName, value);

    /// <summary>The lines logged at error level so far.</summary>
    protected IEnumerable<string> Errors => Logged.Entries.Where(e => e.Level == Engine.Logging.LogLevel.Error).Select(e => e.Message);
}
