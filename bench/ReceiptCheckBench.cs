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
        MainThread.Capture();
        var host = ServiceHost.StartAsync(new ServiceOptions
        {
            ContentDir = Path.Combine(data, "served"), HttpPort = 0, LoginPort = 0, ReceiptCheckPort = 0, SecurePort = 0, GamePort = 0, NoticeSeconds = 0,
        }).GetAwaiter().GetResult();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.IAPCheckPort = host.ReceiptCheckPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var url = IAPCheckManager.CheckUrl(AppConst.SocketAddress);
        const string receipt = "{\"Store\":\"GooglePlay\",\"TransactionID\":\"GPA.1\",\"Payload\":\"{}\"}";
        var body = IAPCheckManager.Body("GPA.1", "gems", "token", receipt);
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        var callback = (LuaFunction)lua.DoString("answers = 0 return function(n) answers = answers + 1 end")[0]!;
        using var http = new HttpClient();

        void Wrapper()
        {
            for (int i = 0; i < PerRound; i++)
            {
                long before = (long)(double)lua.DoString("return answers")[0]!;
                IAPCheckManager.Check("GPA.1", "gems", "token", receipt, callback);
                while ((long)(double)lua.DoString("return answers")[0]! == before) FrameLoop.RunFrame(0.001f);
            }
        }
        void Plain()
        {
            for (int i = 0; i < PerRound; i++)
            {
                using var content = new ByteArrayContent(body);
                content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=utf-8");
                using var reply = http.PostAsync(url, content).GetAwaiter().GetResult();
                _ = reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            }
        }

        Wrapper();
        Plain();
        var wrapper = new List<double>();
        var plain = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            wrapper.Add(Time(Wrapper));
            plain.Add(Time(Plain));
        }
        double w = Median(wrapper) * 1e6 / PerRound, p = Median(plain) * 1e6 / PerRound;
        Console.WriteLine($"receipt check on loopback, median of {Rounds} x {PerRound} checks");
        Console.WriteLine($"  plain HttpClient POST            {p,9:F1} us per check");
        Console.WriteLine($"  IAPCheckManager.Check + frames   {w,9:F1} us per check");
        Console.WriteLine($"  ratio check / plain              {w / p,9:F2}");

        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        EngineRuntime.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static double Time(Action run)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalSeconds;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
