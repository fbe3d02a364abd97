using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine.Logging;

namespace Engine.Net;

/// <summary>
/// Which servers the engine's HTTP clients trust. Certificates are always checked the standard way:
/// the chain must lead to a trusted root, be within its validity and match the host name. The one
/// setting is <see cref="developmentCaFile"/>: a PEM or DER certificate of a development authority
/// (the local content server's own) that is trusted as a root next to the system's roots. There is
/// no switch that accepts every certificate.
/// </summary>
public static class WebTrust
{
    static readonly object s_gate = new();
    static string? s_caFile;
    static int s_generation;

    /// <summary>
    /// Path of a development root certificate added to the system roots, or null (system roots only).
    /// A file that cannot be read is logged when the clients are built and then ignored, so nothing is
    /// trusted that would not be trusted without the setting.
    /// </summary>
    public static string? developmentCaFile
    {
        get { lock (s_gate) return s_caFile; }
        set
        {
            var v = string.IsNullOrWhiteSpace(value) ? null : value;
            lock (s_gate)
            {
                if (v == s_caFile) return;
                s_caFile = v;
                s_generation++;
            }
        }
    }

    /// <summary>Changes each time the setting changes; the shared clients are rebuilt when it moved.</summary>
    internal static int generation { get { lock (s_gate) return s_generation; } }

    /// <summary>
    /// A fresh handler with the current trust. Decompression stays off so that byte ranges and
    /// lengths are those of the file on the server.
    /// </summary>
    internal static SocketsHttpHandler CreateHandler()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = Timeout.InfiniteTimeSpan,
        };
        var policy = BuildPolicy(developmentCaFile);
        if (policy != null) handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        return handler;
    }

    /// <summary>
    /// The chain policy for a development root: the system's roots plus that one, nothing else.
    /// Null when there is no setting or its file is unusable (the system's own policy applies).
    /// </summary>
    internal static X509ChainPolicy? BuildPolicy(string? caFile)
    {
        if (caFile == null) return null;
        X509Certificate2 ca;
        try
        {
            ca = X509CertificateLoader.LoadCertificateFromFile(caFile);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Log.Error("web trust: the development root certificate " + caFile + " cannot be read (" + ex.Message + "); only the system roots are trusted");
            return null;
        }
        var policy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
        };
        try
        {
            using var store = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
            store.Open(OpenFlags.ReadOnly | OpenFlags.OpenExistingOnly);
            policy.CustomTrustStore.AddRange(store.Certificates);
        }
        catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Log.Warning("web trust: the system roots cannot be read (" + ex.Message + "); only the development root is trusted");
        }
        policy.CustomTrustStore.Add(ca);
        return policy;
    }
}
