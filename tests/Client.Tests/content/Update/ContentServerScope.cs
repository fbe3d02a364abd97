using DevServices;
using DevServices.Content;
using Engine.Net;

namespace Client.Tests.Content.Update;

/// <summary>
/// The development content server in this process on a free port, over a content folder of its own,
/// and the client trusting its development root. Stopped, and the trust put back, on dispose.
/// </summary>
public sealed class ContentServerScope : IDisposable
{
    readonly ServiceHost _host;

    public ContentServerScope()
    {
        Folder = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        _host = ServiceHost.StartAsync(new ServiceOptions { ContentDir = Folder, HttpPort = 0, GamePort = 0, LoginPort = 0, ReceiptCheckPort = 0, SecurePort = 0, NoticeSeconds = 0, ServerVersion = "1.2.3" })
            .GetAwaiter().GetResult();
        WebTrust.developmentCaFile = _host.CaFile;
    }

    /// <summary>The served folder.</summary>
    public string Folder { get; }

    /// <summary>"https://127.0.0.1:port/".</summary>
    public string Url => _host.ContentUrl;

    /// <summary>"127.0.0.1:port", as a host list names it.</summary>
    public string Host => _host.ContentHost;

    public string CaFile => _host.CaFile;

    public ContentFaults Faults => _host.Faults;

    /// <summary>Writes a file of the served folder.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Bytes that differ from block to block, so a misplaced block shows.</summary>
    public static byte[] Pattern(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        WebTrust.developmentCaFile = null;
        _host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        try { Directory.Delete(Folder + ".ca", recursive: true); } catch (IOException) { }
    }
}
