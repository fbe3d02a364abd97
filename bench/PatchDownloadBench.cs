/*
 * Times several ways of fetching one large file from a local HTTPS server and prints how they
 * compare. Run writes a random source file, starts the server through HostScope, and in each round
 * passes download actions to Time, which times one, compares the output's MD5 with the source and
 * deletes it. Ours drives the updater, PlainCopy and Curl are the references, and WriteHalf and
 * the server's DropAtByte setting prepare the two resume cases. The application paths and the
 * static certificate authority field are set before the first download, because the updater takes
 * no such arguments.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using AppCore;
using DevServices;
using Engine.Logging;
using Engine.Net;

namespace Bench;

/// <summary>
/// Download of a 200 MB patch package over HTTPS on loopback from the development content server:
/// <list type="bullet">
/// <item>the updater's downloader (<see cref="UpgradeUtil.HttpDownloadByThread"/>: HEAD, GET, 16 KiB
/// blocks appended to the temporary file, the percent callback, the rename);</item>
/// <item>a plain HttpClient stream copy into a file, with the same trust, the least .NET could do;</item>
/// <item>curl writing the same file, when it is installed.</item>
/// </list>
/// Then the resume overhead: a download that starts from a temporary file holding half the package,
/// against half of the full download's time, and a download whose body the server cuts at half
/// (the server waits 0.5 s before it drops the connection, so the bytes before the cut arrive; that
/// wait is part of the figure). Rounds interleave; the best of each is kept. Every output is checked
/// against the source's MD5.
/// </summary>
public static class PatchDownloadBench
{
    const int Size = 200 << 20;
    const int Rounds = 3;
    const string Name = "1-2.zip";

    public static void Run()
    {
        Log.SetSinks();
        var root = Path.Combine(Path.GetTempPath(), "patch-download-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        var work = Path.Combine(root, "work");
        Directory.CreateDirectory(Path.Combine(content, "patch"));
        Directory.CreateDirectory(work);
        try
        {
            var source = Path.Combine(content, "patch", Name);
            WriteSource(source);
            var md5 = Hash(source);
            Engine.App.Application.ConfigurePaths(persistent: Path.Combine(root, "persistent"), packaged: Path.Combine(root, "packaged"), temp: Path.Combine(root, "cache"));
            // Declared inside the try, so the server is stopped before the finally block deletes
            // the folder it serves.
            using var host = new HostScope(content);
            WebTrust.developmentCaFile = host.Host.CaFile;
            var url = host.Host.ContentUrl + "xqn/patch/" + Name;
            var curl = FindCurl();

            double ours = double.MaxValue, plain = double.MaxValue, viaCurl = double.MaxValue, resumed = double.MaxValue, cut = double.MaxValue;
            for (int round = 0; round < Rounds; round++)
            {
                plain = Math.Min(plain, Time(() => PlainCopy(url, Path.Combine(work, "plain.bin"), host.Host.CaFile), Path.Combine(work, "plain.bin"), md5));
                ours = Math.Min(ours, Time(() => Ours(url), UpgradeUtil.PatchZipRoot + Name, md5));
                if (curl != null) viaCurl = Math.Min(viaCurl, Time(() => Curl(curl, url, Path.Combine(work, "curl.bin"), host.Host.CaFile), Path.Combine(work, "curl.bin"), md5));

                // Prepared outside the timed action. The name has to be the final name plus
                // TempSuffix, where the updater looks for a partial download.
                WriteHalf(source, UpgradeUtil.PatchZipRoot + Name + UpgradeUtil.TempSuffix);
                resumed = Math.Min(resumed, Time(() => Ours(url), UpgradeUtil.PatchZipRoot + Name, md5));

                // The server drops the body after 104,857,600 bytes. Ours makes a single call and
                // throws unless downloadComplete is set, so the updater has to resume within that
                // call. The -1 below turns the drop off before the next round.
                host.Host.Faults.DropAtByte = Size / 2;
                cut = Math.Min(cut, Time(() => Ours(url), UpgradeUtil.PatchZipRoot + Name, md5));
                host.Host.Faults.DropAtByte = -1;
            }

            Console.WriteLine($"patch download, {Size >> 20} MB over HTTPS on loopback, best of {Rounds}");
            Console.WriteLine($"  plain HttpClient stream copy  {plain,8:F3} s  {Mbps(plain),7:F0} MB/s  1.00x");
            Console.WriteLine($"  updater's downloader          {ours,8:F3} s  {Mbps(ours),7:F0} MB/s  {ours / plain:F2}x");
            if (curl != null) Console.WriteLine($"  curl                          {viaCurl,8:F3} s  {Mbps(viaCurl),7:F0} MB/s  {viaCurl / plain:F2}x (updater against curl {ours / viaCurl:F2}x)");
            else Console.WriteLine("  curl                          not installed; no comparison");
            // A ratio of 1 means that resuming costs nothing extra: with a full download of 1.0 s,
            // a resume of 0.6 s is shown as 0.6 / 0.5 = 1.20x.
            Console.WriteLine($"  resume from a half file       {resumed,8:F3} s  against half a full download {resumed / (ours / 2):F2}x");
            Console.WriteLine($"  body cut at half, resumed     {cut,8:F3} s  against a full download {cut / ours:F2}x (0.5 s of it is the server's wait before the cut)");
        }
        finally
        {
            WebTrust.developmentCaFile = null;
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    sealed class HostScope : IDisposable
    {
        /// <summary>
        /// Blocks until the start has finished, so ContentUrl and CaFile can be read straight after
        /// construction. The port options are all 0, and Run takes the address from the host.
        /// </summary>
        public HostScope(string content)
            => Host = ServiceHost.StartAsync(new ServiceOptions { ContentDir = content, HttpPort = 0, GamePort = 0, LoginPort = 0, ReceiptCheckPort = 0, SecurePort = 0, NoticeSeconds = 0 }).GetAwaiter().GetResult();

        public ServiceHost Host { get; }

        /// <summary>
        /// Gives up waiting after ten seconds, so a server that is slow to stop cannot hang the
        /// benchmark.
        /// </summary>
        public void Dispose() => Host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
    }

    static double Mbps(double seconds) => (Size / 1048576.0) / seconds;

    /// <summary>Seconds of <paramref name="download"/>; its output is checked and then removed.</summary>
    static double Time(Action download, string output, byte[] md5)
    {
        // Hashing and deleting come after the clock is read and do not count. Deleting matters to
        // the next download, which must not find a finished file; on a mismatch the file stays and
        // the exception ends the benchmark.
        long start = Stopwatch.GetTimestamp();
        download();
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (!File.Exists(output) || !Hash(output).AsSpan().SequenceEqual(md5)) throw new InvalidOperationException("the download into " + output + " is not the package");
        File.Delete(output);
        return seconds;
    }

    static void Ours(string url)
    {
        // A new object per download, so downloadComplete cannot carry over from an earlier one. It
        // is read as soon as the call returns, which relies on the call finishing the download
        // first.
        var util = new UpgradeUtil();
        util.HttpDownloadByThread(url, Name, null, null, null);
        if (!util.downloadComplete) throw new InvalidOperationException("the updater's download did not complete");
    }

    static void PlainCopy(string url, string output, string caFile)
    {
        var handler = new SocketsHttpHandler();
        // Accepts the development authority as the root in place of the system store, and skips
        // revocation lookups.
        var policy = new System.Security.Cryptography.X509Certificates.X509ChainPolicy
        {
            TrustMode = System.Security.Cryptography.X509Certificates.X509ChainTrustMode.CustomRootTrust,
            RevocationMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.NoCheck,
        };
        policy.CustomTrustStore.Add(System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(caFile));
        handler.SslOptions = new System.Net.Security.SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        using var client = new HttpClient(handler);
        // Returns once the headers are in and throws on an error status, so the body streams to
        // disk instead of being held in memory.
        using var body = client.GetStreamAsync(url).GetAwaiter().GetResult();
        using var file = new FileStream(output, FileMode.Create, FileAccess.Write, FileShare.None, 16384);
        body.CopyTo(file);
    }

    static string? FindCurl()
    {
        // The first match in PATH order wins; null makes Run leave curl out of the rounds and say
        // so in the report.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var candidate = Path.Combine(dir, "curl");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static void Curl(string curl, string url, string output, string caFile)
    {
        var start = new ProcessStartInfo(curl) { RedirectStandardError = true, UseShellExecute = false };
        // --fail turns an HTTP error into a non-zero exit code, and -s -S hides the progress meter
        // but keeps error messages for the exception below.
        foreach (var a in new[] { "-s", "-S", "--fail", "--cacert", caFile, "-o", output, url }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: if curl filled the pipe while nobody read it, both
        // processes would wait for each other.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + error);
    }

    static void WriteSource(string path)
    {
        var block = new byte[1 << 20];
        var random = new Random(11);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        for (int i = 0; i < Size / block.Length; i++)
        {
            random.NextBytes(block);
            file.Write(block);
        }
    }

    static void WriteHalf(string source, string temp)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        using var from = File.OpenRead(source);
        using var to = new FileStream(temp, FileMode.Create, FileAccess.Write);
        var buffer = new byte[1 << 20];
        long left = Size / 2;
        while (left > 0)
        {
            // Read may return fewer bytes than asked, so n is what gets written and subtracted;
            // the Min stops the copy at exactly 104,857,600 bytes. The source must be at least
            // that long, or left would never reach 0.
            var n = from.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            to.Write(buffer, 0, n);
            left -= n;
        }
    }

    static byte[] Hash(string path)
    {
        using var file = File.OpenRead(path);
        return MD5.HashData(file);
    }
}
