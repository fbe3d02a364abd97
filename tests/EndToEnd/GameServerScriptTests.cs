/*
 * Runs Lua scripts against a real game server process and checks what comes back to them. The
 * constructor clears the process-wide state, adds the Lua and network managers and loads the
 * scripts and the schema; a test then connects, sends a frame and runs engine frames until enough
 * events have reached the scripts. The scripts keep events in arrival order, counted from 1, and
 * the tests read them by that index. Since every test connects first, event 1 is the connection
 * and answers start at 2.
 */
using System.Diagnostics;
using AppCore;
using DevServices.Game;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using LuaHost.References;

// The engine world, the facade and the socket queue are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace EndToEnd;

/// <summary>
/// The whole road of a game message: scripts build a frame with pb and the message buffer, the
/// network manager sends it through the socket client to DevServices' game server (its own
/// process), and the answers come back through the event queue, the command "DispatchMessage"
/// and "net.NetWork".dispatch, where the scripts decode them with the schema the server serves.
/// </summary>
public sealed class GameServerScriptTests : IDisposable
{
    /// <summary>
    /// The length in a frame counts the id and the body but not itself: a 5-byte body gives n = 7
    /// and the bytes 0, 0, 0, 7. In dispatch the received buffer still begins with those four
    /// bytes, so the id is at bytes 5 and 6, low byte first, and the message starts at byte 7. Code
    /// 0 is a message, decoded by the type listed for its id; 102 and 103 carry a short instead. An
    /// id missing from replies cannot be decoded, so a new answer type needs an entry there.
    /// </summary>
    const string Scripts = """
        local pb = require "pb"
        local NetWork = { events = {} }
        package.loaded["net.NetWork"] = NetWork
        local replies = { [2] = "demo.LoginReply", [4] = "demo.HeartbeatReply", [5] = "demo.Notice",
                          [7] = "demo.Goodbye", [8] = "demo.Error" }

        function NetWork.load(schema)
          local ok, err = pb.load(schema)
          assert(ok, err)
        end

        -- A whole frame: the big-endian length, the 16-bit id, the message.
        function NetWork.frame(id, type, message)
          local body = assert(pb.encode(type, message))
          local n = 2 + #body
          local b = AppCore.ByteBuffer.New()
          b:WriteByte(math.floor(n / 16777216) % 256)
          b:WriteByte(math.floor(n / 65536) % 256)
          b:WriteByte(math.floor(n / 256) % 256)
          b:WriteByte(n % 256)
          b:WriteShort(id)
          for i = 1, #body do b:WriteByte(body:byte(i)) end
          return b
        end

        function NetWork.dispatch(code, buffer)
          local e = { code = code }
          if code == 0 then
            local s = buffer:ReadBuffer()
            e.id = s:byte(5) + s:byte(6) * 256
            e.msg = assert(pb.decode(replies[e.id], s:sub(7)))
          elseif code == 102 or code == 103 then
            e.value = buffer:ReadShort()
          end
          NetWork.events[#NetWork.events + 1] = e
        end

        function NetWork.count() return #NetWork.events end
        function NetWork.get(i, key) local e = NetWork.events[i] return e and e[key] end
        function NetWork.field(i, key) local e = NetWork.events[i] return e and e.msg and e.msg[key] end
        return NetWork
        """;

    readonly CaptureSink _log = new();
    readonly ManualClock _clock = new();
    /// <summary>
    /// A field initializer, so the server is running and its port known before the constructor body
    /// starts.
    /// </summary>
    readonly GameServerProcess _server = new("--notice-seconds", "0");
    readonly LuaManager _lua;
    readonly NetworkManager _network;

    public GameServerScriptTests()
    {
        Log.AddSink(_log);
        EngineRuntime.Reset(_clock);
        SocketClient.isRestart = false;
        // The queue is static: an event left by an earlier test would be counted as one of this
        // test's and shift the indexes.
        NetworkManager.mEvents.Clear();
        SocketCommand.dispatch_ = null;
        _ = new GameObject(Facade.GameManagerObjectName);
        ((Facade)AppFacade.Instance).Release();
        // Connects the event queue's notification to SocketCommand, the step that carries events
        // on to the scripts' dispatch function.
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        _network = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network)!;
        // Running the chunk enters the module in package.loaded under "net.NetWork", where Call
        // and the other helpers look it up.
        _lua.lua!.DoString(Scripts, "=NetWork");
        _lua.lua.SetGlobal("network", _network);
        // Must precede any frame, because pb can encode and decode the demo types only once the
        // schema is loaded. A schema that pb rejects raises an error here.
        Call("load", File.ReadAllBytes(SchemaFile));
    }

    public void Dispose()
    {
        // The client is closed while the scripts still exist, and the server goes last. The queue
        // is cleared after the close, so events caused by closing do not stay for the next test.
        _network.CloseClient();
        _lua.Close();
        Controller.Instance.RemoveCommand(NotiConst.DISPATCH_MESSAGE);
        AppFacade.Release();
        SocketCommand.dispatch_ = null;
        EngineRuntime.Reset();
        NetworkManager.mEvents.Clear();
        Log.RemoveSink(_log);
        _server.Dispose();
    }

    static string SchemaFile
    {
        get
        {
            // Climbs from the test's output folder to the one that holds GameRuntime.slnx and
            // takes the schema from the demo below it.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "GameRuntime.slnx"))) return Path.Combine(dir.FullName, "demo", "packaged", "proto", "demo.pb");
            throw new FileNotFoundException("no GameRuntime.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// Calls a function of the script module and gives its first result, or null when it returns
    /// nothing. The table and function references are released on each call, which matters because
    /// FramesUntil calls this in a loop.
    /// </summary>
    object? Call(string function, params object?[] args)
    {
        using var module = (LuaTable)_lua.lua!.DoString("return package.loaded['net.NetWork']")[0]!;
        using var fn = (LuaFunction)module.RawGet(function)!;
        var results = fn.Invoke(args);
        return results.Length > 0 ? results[0] : null;
    }

    int Count => Convert.ToInt32(Call("count"));

    /// <summary>Runs frames until the scripts have seen <paramref name="count"/> events.</summary>
    void FramesUntil(int count, int timeoutMs = 10_000)
    {
        // The time limit is real time, while the engine's clock moves only by the 16 ms added per
        // frame. The short sleep gives the server process and the socket time to answer between
        // frames.
        var clock = Stopwatch.StartNew();
        while (Count < count && clock.ElapsedMilliseconds < timeoutMs)
        {
            _clock.Advance(0.016f);
            FrameLoop.RunFrame(0.016f);
            Thread.Sleep(2);
        }
        // More events than asked for also pass, and the message includes the server's output to
        // show its side of a failure.
        Assert.True(Count >= count, "the scripts saw " + Count + " event(s), wanted " + count + "\n" + _server.Output);
    }

    void SendFromScripts(ushort id, string type, string tableLiteral)
    {
        // The table literal is pasted into the chunk as Lua source, for example { user_name =
        // 'eve' }, so it must be valid Lua.
        var buffer = _lua.lua!.DoString("return package.loaded['net.NetWork'].frame(" + id + ", '" + type + "', " + tableLiteral + ")")[0];
        // The buffer goes back through a global so that the send itself is made by a script, as
        // the game's scripts would make it.
        _lua.lua.SetGlobal("pending", buffer);
        _lua.lua.DoString("network:SendMessage(pending)");
    }

    void ConnectFromScripts()
    {
        _lua.lua!.DoString("network:SendConnectEx('127.0.0.1', " + _server.GamePort + ")");
        FramesUntil(1);
        Assert.Equal(101L, Convert.ToInt64(Call("get", 1, "code")));
    }

    /// <summary>
    /// The scripts decode with the file on disk while the server has its own DemoSchema, so a
    /// change to one without the other must fail here.
    /// </summary>
    [Fact]
    public void The_served_schema_is_the_one_the_server_speaks()
        => Assert.Equal(DemoSchema.DescriptorSetBytes(), File.ReadAllBytes(SchemaFile));

    [Fact]
    public void Scripts_log_in_and_decode_the_reply_and_the_notice()
    {
        ConnectFromScripts();
        SendFromScripts(MessageIds.LoginRequest, "demo.LoginRequest", "{ user_name = 'eve' }");
        // Three events: the connection, the login reply with id 2 and the notice with id 5, in
        // that order.
        FramesUntil(3);
        Assert.Equal(2L, Convert.ToInt64(Call("get", 2, "id")));
        Assert.Equal("Welcome, eve!", Call("field", 2, "welcome"));
        Assert.True(Convert.ToInt64(Call("field", 2, "user_id")) > 10000);
        Assert.Equal(5L, Convert.ToInt64(Call("get", 3, "id")));
        Assert.Contains("eve joined", (string)Call("field", 3, "text")!);
        // The line comes from another process and may arrive after the reply, so it is waited for.
        Assert.True(_server.WaitForOutput("logged in as eve"));
    }

    [Fact]
    public void A_heartbeat_comes_back_with_the_client_time()
    {
        ConnectFromScripts();
        SendFromScripts(MessageIds.HeartbeatRequest, "demo.HeartbeatRequest", "{ client_time = 424242 }");
        FramesUntil(2);
        Assert.Equal(4L, Convert.ToInt64(Call("get", 2, "id")));
        Assert.Equal(424242L, Convert.ToInt64(Call("field", 2, "client_time")));
    }

    [Fact]
    public void The_close_command_ends_with_a_goodbye_and_103()
    {
        ConnectFromScripts();
        SendFromScripts(MessageIds.CloseRequest, "demo.CloseRequest", "{ reason = 'bye now' }");
        // The goodbye message comes first and the end of the connection after it, as event 3 with
        // code 103.
        FramesUntil(3);
        Assert.Equal("bye now", Call("field", 2, "reason"));
        Assert.Equal(103L, Convert.ToInt64(Call("get", 3, "code")));
        Assert.Equal(103L, Convert.ToInt64(Call("get", 3, "value")));
        Assert.False(_network.IsClientConnect());
    }

    [Fact]
    public void Garbage_from_the_client_is_refused_and_the_server_process_lives_on()
    {
        ConnectFromScripts();
        // A well-formed frame around a bad message: length 3 covers two id bytes and one body
        // byte. The id, low byte first, is 0x1234. SendBytesMessage skips pb, which could not
        // build this.
        _network.SendBytesMessage(new byte[] { 0, 0, 0, 3, 0x34, 0x12, 0xFF });
        // The connection, the error message with id 8, then the close.
        FramesUntil(3);
        Assert.Equal(8L, Convert.ToInt64(Call("get", 2, "id")));
        Assert.Equal(103L, Convert.ToInt64(Call("get", 3, "code")));
        Assert.True(_server.WaitForOutput("sent garbage"));

        // The same network manager connects again. The scripts' list goes on growing, so the new
        // connection is event 4.
        _lua.lua!.DoString("network:SendConnectEx('127.0.0.1', " + _server.GamePort + ")");
        FramesUntil(4);
        Assert.Equal(101L, Convert.ToInt64(Call("get", 4, "code")));
        Assert.False(_server.HasExited);
    }

    [Fact]
    public void A_server_that_goes_away_is_a_stream_end_for_the_scripts()
    {
        ConnectFromScripts();
        // The process is killed while the client is connected; Dispose of the test calls this
        // again, which the server object allows.
        _server.Dispose();
        FramesUntil(2);
        var code = Convert.ToInt64(Call("get", 2, "code"));
        // A killed process may end the connection in either of two ways, so both codes are
        // accepted.
        Assert.True(code is 102 or 103, "code " + code);
    }
}
