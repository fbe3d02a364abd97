/*
 * Times a client call that answers through a Lua callback against a bare HTTP POST of the same
 * body, first for receipt checks and then for registrations. Run starts the services on this
 * machine, points the client settings at the ports they report, and passes host and Lua state on
 * to Registration. Both halves hand a Wrapper and a Plain function to Compare, which warms them
 * up, alternates them and returns medians. Frames are run on the calling thread, the one captured
 * as the main thread, and calls are made one at a time.
 */
using System.Diagnostics;
using AppCore;
using DevServices;
using Engine.App;
using Engine.Logging;
using Engine.Loop;
using Engine.Time;
using LuaHost;
using LuaHost.References;
using ScriptApi;

namespace Bench;

/// <summary>
/// Receipt checks on loopback against DevServices' check: IAPCheckManager.Check with its
/// main-thread hand-over and a Lua callback, frames run back to back, against a plain HttpClient
/// POST of the same bytes awaited on the same thread. Rounds interleave; the median is kept.
/// </summary>
public static class ReceiptCheckBench
{
    const int Rounds = 7;
    const int PerRound = 200;

    public static void Run()
    {
        string data = Path.Combine(Path.GetTempPath(), "receipt-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Log.SetSinks();
        Application.ConfigurePaths(persistent: data, packaged: data);
        EngineRuntime.Reset(new ManualClock());
        // Done on the thread that later calls FrameLoop.RunFrame, because the wait loops below run
        // their frames there.
        MainThread.Capture();
        var host = ServiceHost.StartAsync(new ServiceOptions
        {
            ContentDir = Path.Combine(data, "served"), HttpPort = 0, LoginPort = 0, ReceiptCheckPort = 0, SecurePort = 0, GamePort = 0, NoticeSeconds = 0,
        }).GetAwaiter().GetResult();
        // The ports were requested as 0, so the one in use is read back from the started host
        // before the URL is built.
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.IAPCheckPort = host.ReceiptCheckPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var url = IAPCheckManager.CheckUrl(AppConst.SocketAddress);
        const string receipt = "{\"Store\":\"GooglePlay\",\"TransactionID\":\"GPA.1\",\"Payload\":\"{}\"}";
        // Built once outside the timed loops, so the plain side pays for sending the bytes but not
        // for making them.
        var body = IAPCheckManager.Body("GPA.1", "gems", "token", receipt);
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        // The chunk sets the global counter to 0 and returns a function that adds one per call.
        // The counter is how the C# side learns that an answer has arrived.
        var callback = (LuaFunction)lua.DoString("answers = 0 return function(n) answers = answers + 1 end")[0]!;
        using var http = new HttpClient();

        void Wrapper()
        {
            for (int i = 0; i < PerRound; i++)
            {
                // The Lua number comes back as a boxed double, so it must be unboxed as double
                // before the cast to long; unboxing straight to long would throw. The wait ends
                // once the callback has moved the counter from this value. Each timed check
                // therefore also includes at least two of these small Lua reads.
                long before = (long)(double)lua.DoString("return answers")[0]!;
                IAPCheckManager.Check("GPA.1", "gems", "token", receipt, callback);
                while ((long)(double)lua.DoString("return answers")[0]! == before) FrameLoop.RunFrame(0.001f);
            }
        }
        void Plain()
        {
            for (int i = 0; i < PerRound; i++)
            {
                // A new content object per post, because using disposes it at the end of the pass;
                // the byte array underneath is shared.
                using var content = new ByteArrayContent(body);
                content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=utf-8");
                using var reply = http.PostAsync(url, content).GetAwaiter().GetResult();
                _ = reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            }
        }

        var (w, p) = Compare(Wrapper, Plain);
        Console.WriteLine($"receipt check on loopback, median of {Rounds} x {PerRound} checks");
        Console.WriteLine($"  plain HttpClient POST            {p,9:F1} us per check");
        Console.WriteLine($"  IAPCheckManager.Check + frames   {w,9:F1} us per check");
        Console.WriteLine($"  ratio check / plain              {w / p,9:F2}");

        // Runs before the host is disposed, as it needs the host's secure port and authority file
        // as well as the Lua state.
        Registration(host, lua);

        // The host stops before the folder is deleted, since its content directory lies inside. An
        // IOException on deletion is ignored and leaves the temporary folder behind.
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        EngineRuntime.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Visitor registrations over HTTPS to DevServices' signed login endpoint: the scripts' call with
    /// its main-thread hand-over and Lua callback against a plain HttpClient POST of the same bytes
    /// and headers, trusting the same development authority.
    /// </summary>
    static void Registration(ServiceHost host, LuaState lua)
    {
        Engine.Net.WebTrust.developmentCaFile = host.CaFile;
        ClientSettings.SetCurrent(ClientSettings.FromJson("{\"registrationSecurePort\": \"" + host.SecurePort + "\"}"));
        // Both are reset after the new client settings are in place and before
        // OperatorServiceSettings.Current is read for the URL.
        OperatorServiceSettings.Reset();
        TelemetrySettings.Reset();
        var url = RegisiterRoleManager.RegistrationUrl(AppConst.SocketAddress, OperatorServiceSettings.Current);
        var body = System.Text.Encoding.UTF8.GetBytes(RegisiterRoleManager.Body);
        var callback = (LuaFunction)lua.DoString("registered = 0 return function(token) registered = registered + 1 end")[0]!;
        // The validation callback uses this certificate, so it has to outlive the client. Using
        // declarations are disposed in reverse order: client, handler, then certificate.
        using var authority = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(host.CaFile);
        using var handler = new SocketsHttpHandler();
        // The callback's result decides whether the connection is accepted. A missing certificate
        // is refused; otherwise the chain must build up to the development authority.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) =>
        {
            if (certificate == null) return false;
            using var chain = new System.Security.Cryptography.X509Certificates.X509Chain();
            // With custom root trust the chain is checked against CustomTrustStore instead of the
            // system's roots, where a development authority is not expected to be.
            chain.ChainPolicy.TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(authority);
            chain.ChainPolicy.RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck;
            return chain.Build(new System.Security.Cryptography.X509Certificates.X509Certificate2(certificate));
        };
        using var http = new HttpClient(handler);

        void Wrapper()
        {
            for (int i = 0; i < PerRound; i++)
            {
                long before = (long)(double)lua.DoString("return registered")[0]!;
                RegisiterRoleManager.Regisiter(callback);
                while ((long)(double)lua.DoString("return registered")[0]! == before) FrameLoop.RunFrame(0.001f);
            }
        }
        void Plain()
        {
            for (int i = 0; i < PerRound; i++)
            {
                // HttpClient refuses to send the same request message twice, so each pass makes a
                // new one. The Authorization value is also asked for again per request.
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
                request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=utf-8");
                request.Headers.TryAddWithoutValidation("Authorization", RequestSignature.Current());
                using var reply = http.Send(request);
                // Throws on a refusal, so that quick error replies can't pass for fast
                // registrations.
                if (!reply.IsSuccessStatusCode) throw new InvalidOperationException("registration answered HTTP " + (int)reply.StatusCode);
                _ = reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            }
        }

        var (w, p) = Compare(Wrapper, Plain);
        Console.WriteLine($"visitor registration over HTTPS on loopback, median of {Rounds} x {PerRound} registrations");
        Console.WriteLine($"  plain HttpClient POST                  {p,9:F1} us per registration");
        Console.WriteLine($"  RegisiterRoleManager.Regisiter + frames {w,9:F1} us per registration");
        Console.WriteLine($"  ratio registration / plain             {w / p,9:F2}");
        // The setting is static and would otherwise still apply to benchmarks run later in the
        // same process.
        Engine.Net.WebTrust.developmentCaFile = null;
    }

    static double Time(Action run)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalSeconds;
    }

    static double Median(List<double> values)
    {
        // Sorts a copy and leaves the caller's list in order. Seven rounds give index 3, the
        // fourth smallest; an even count would give the upper of the two middle values. The list
        // must not be empty.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // One warm run of each, then Rounds alternating timed rounds; microseconds per call, medians, wrapper first.
    static (double Wrapper, double Plain) Compare(Action wrapper, Action plain)
    {
        wrapper();
        plain();
        var wrapperTimes = new List<double>();
        var plainTimes = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            wrapperTimes.Add(Time(wrapper));
            plainTimes.Add(Time(plain));
        }
        // Turns seconds per round into microseconds per call: a median round of 0.05 s is 50,000
        // us, or 250 us for each of 200 calls.
        return (Median(wrapperTimes) * 1e6 / PerRound, Median(plainTimes) * 1e6 / PerRound);
    }
}
