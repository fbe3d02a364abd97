/*
 * Opens a state with the ZooGen bindings, makes Zoo another name for ZooGen and runs members.lua,
 * whose first result must be "ok".
 */
using LuaHost;
using LuaHost.Binding;
using LuaTests.Fixtures;

namespace LuaTests.Generated;

/// <summary>Scripts/members.lua, the script of the hand-written Zoo bindings, through the generated ones.</summary>
[Collection(SharedStatics.Name)]
public class GeneratedMemberScriptTests
{
    /// <summary>
    /// The first delegate registers no type: it sets the static liveness test, which stays set
    /// after the state closes.
    /// </summary>
    internal static LuaState NewState() => new(new LuaStateOptions
    {
        Bindings = new Action<LuaTypeRegistry>[]
        {
            static _ => LuaObjectLiveness.IsDestroyed = static o => o is Creature { Destroyed: true },
            ZooGenBindings.Register,
        },
    });

    [Fact]
    public void TheMemberScriptPassesThroughGeneratedBindings()
    {
        using var lua = NewState();
        lua.DoString("Zoo = ZooGen");
        var result = lua.DoFile(Path.Combine(AppContext.BaseDirectory, "Scripts", "members.lua"));
        Assert.Equal("ok", result[0]);
    }
}
