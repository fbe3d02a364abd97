using AppCore;
using Client.Tests.App;
using DevServices;
using Engine.Net;
using ScriptApi;

namespace Client.Tests.Services.Operators;

/// <summary>
/// DevServices in this process on free loopback ports, the client trusting its development
/// authority and pointed at its HTTPS operator port, and helpers for Lua listeners.
/// </summary>
public abstract class OperatorServicesTest : AppWorldTest
{
    protected readonly ServiceHost Host;

    protected OperatorServicesTest(string extraSettings = "")
    {
        // Synchronous on purpose: the Lua state and the requests belong to the test's thread.
        Host = ServiceHost.StartAsync(new ServiceOptions
        {
            ContentDir = Path.Combine(Root, "served"),
            HttpPort = 0,
            LoginPort = 0,
            ReceiptCheckPort = 0,
            SecurePort = 0,
            GamePort = 0,
            NoticeSeconds = 0,
            Notice = "Servers restart at noon.",
        }).GetAwaiter().GetResult();
        WebTrust.developmentCaFile = Host.CaFile;
        AppConst.SocketAddress = "127.0.0.1";
        var plainPort = new Uri(Host.LoginUrl).Port;
        ClientSettings.SetCurrent(ClientSettings.FromJson("{\"registrationSecurePort\": \"" + Host.SecurePort + "\", \"registrationPlainPort\": \""
            + plainPort + "\", \"moderationHost\": \"127.0.0.1:" + Host.SecurePort + "\"" + extraSettings + "}"));
        OperatorServiceSettings.Reset();
        TelemetrySettings.Reset();
    }

    public override void Dispose()
    {
        RegisiterRoleManager.m_regisiterCb = null;
        ExternalNoticeManager.m_pullCb = null;
        Host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        WebTrust.developmentCaFile = null;
        AppConst.SocketAddress = "";
        ClientSettings.SetCurrent(ClientSettings.FromJson("{}"));
        OperatorServiceSettings.Reset();
        TelemetrySettings.Reset();
        base.Dispose();
        try { Directory.Delete(Path.Combine(Root, "served.ca"), recursive: true); } catch (IOException) { }
    }

    /// <summary>Frames with real time between them until <paramref name="done"/> or 20 s.</summary>
    protected bool FramesUntilReal(Func<bool> done, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Frame();
        }
        return done();
    }

    /// <summary>A few more frames, for answers that must not come.</summary>
    protected void SomeFrames()
    {
        for (var i = 0; i < 20; i++) { Thread.Sleep(5); Frame(); }
    }

    protected string LogText => string.Join("\n", Logged.Entries.Select(e => e.Message));

    /// <summary>
    /// A Lua function that records each call as its argument count and arguments joined by
    /// "|", in the global list `heard`.
    /// </summary>
    protected static LuaHost.References.LuaFunction Listener(LuaHost.LuaState lua)
        => (LuaHost.References.LuaFunction)lua.DoString("""
            heard = {}
            return function(...)
              local parts = { tostring(select('#', ...)) }
              for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
              heard[#heard + 1] = table.concat(parts, '|')
            end
            """)[0]!;

    protected static string[] Heard(LuaHost.LuaState lua)
    {
        var joined = (string)lua.DoString("return table.concat(heard, '\\n')")[0]!;
        return joined.Length == 0 ? Array.Empty<string>() : joined.Split('\n');
    }
}
