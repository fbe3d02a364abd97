/*
 * Follows a socket event from the facade's command to the Lua function dispatch in "net.NetWork".
 * The constructor starts a manager with the demo scripts and registers SocketCommand; Send then
 * plays the network's part, and Codes reads back the codes the script recorded. SocketCommand
 * keeps the fetched function in the static dispatch_, so the tests also cover when it is fetched,
 * reused and replaced.
 */
using AppCore;
using Engine.Core;

namespace Client.Tests.App;

/// <summary>Socket events through the command "DispatchMessage" into "net.NetWork".dispatch.</summary>
public class SocketCommandTests : AppWorldTest
{
    LuaManager _lua = null!;

    public SocketCommandTests()
    {
        InstallDemoScripts();
        _lua = NewLuaManager();
        _lua.InitStart();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
    }

    /// <summary>
    /// Without a buffer argument an empty one is sent, so the body is a complete pair in either
    /// case.
    /// </summary>
    static void Send(int code, ByteBuffer? buffer = null)
        => AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(code, buffer ?? new ByteBuffer()));

    object? Codes(LuaManager lua) => lua.lua!.DoString("local n = require('net.NetWork') return table.concat(n.codes, ',')")[0];

    [Fact]
    public void EventsReachTheScriptsInOrderWithTheirBuffer()
    {
        var buffer = new ByteBuffer();
        Send(101);
        Send(0, buffer);
        Assert.Same(buffer, _lua.lua!.DoString("return require('net.NetWork').lastBuffer")[0]);
        Send(102);
        Assert.Equal("101,0,102", Codes(_lua));
    }

    [Fact]
    public void TheDispatchFunctionIsFetchedOnceAndReused()
    {
        Send(101);
        // A replaced field is not seen: the first event's function is kept.
        _lua.lua!.DoString("local n = require('net.NetWork') n.dispatch = function() n.replaced = true end");
        // The code still lands in the list, giving "101,0", because the kept function is the one
        // that ran and not the replacement.
        Send(0);
        Assert.Equal("101,0", Codes(_lua));
        Assert.Null(_lua.lua.DoString("return require('net.NetWork').replaced")[0]);
    }

    [Fact]
    public void AfterTheStateClosesTheFirstEventFetchesFromTheNewState()
    {
        Send(101);
        var old = SocketCommand.dispatch_!;
        _lua.Close();
        Assert.False(old.IsAlive);

        // The old host object goes before the new manager is made. The kept function died with its
        // state, so event 107 has to fetch a new one and is recorded in the new state alone.
        EngineObject.DestroyImmediate(_lua.gameObject);
        var fresh = NewLuaManager();
        fresh.InitStart();
        Send(107);
        Assert.Equal("107", Codes(fresh));
        Assert.NotSame(old, SocketCommand.dispatch_);
    }

    [Fact]
    public void ANullBodyIsLoggedAndDropped()
    {
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, null);
        Assert.True(LoggedWarning("data is null,abort!"));
        Assert.Null(SocketCommand.dispatch_);
    }

    [Fact]
    public void ABodyOfAnotherKindIsLoggedAndDropped()
    {
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, "not an event");
        Assert.True(LoggedError("not a (code, ByteBuffer) pair"));
    }

    [Fact]
    public void AFailingDispatchIsLoggedAndTheNextEventStillArrives()
    {
        // The wrapper is installed before any event, so it is the function that gets fetched. It
        // fails on 102 before recording it, which leaves just "0" in the list.
        _lua.lua!.DoString("local n = require('net.NetWork') local real = n.dispatch n.dispatch = function(code, b) if code == 102 then error('bad frame') end real(code, b) end");
        Send(102);
        Send(0);
        Assert.True(LoggedError("bad frame"));
        Assert.Equal("0", Codes(_lua));
    }

    [Fact]
    public void AModuleWithoutDispatchIsLogged()
    {
        // Replacing the loaded module with an empty table makes require succeed while the function
        // is missing. Nothing is kept in dispatch_ then.
        _lua.lua!.DoString("package.loaded['net.NetWork'] = { }");
        Send(0);
        Assert.True(LoggedError("net.NetWork has no function dispatch"));
        Assert.Null(SocketCommand.dispatch_);
    }
}
