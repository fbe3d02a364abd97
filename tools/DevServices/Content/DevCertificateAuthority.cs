using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace DevServices.Content;

/// <summary>
/// The content server's own development certificate authority. Its certificate and key are kept as
/// PEM files in a folder next to the served content (never inside it), made once and used again, so
/// a client that trusts the certificate file keeps trusting the server across restarts. Each start
/// issues a fresh server certificate for 127.0.0.1, ::1 and localhost from it.
/// </summary>
public sealed class DevCertificateAuthority : IDisposable
{
    public const string CertificateFileName = "devservices-ca.pem";
    public const string KeyFileName = "devservices-ca.key.pem";

    readonly X509Certificate2 _ca;

    DevCertificateAuthority(X509Certificate2 ca, string certificateFile)
    {
        _ca = ca;
        CertificateFile = certificateFile;
    }

    /// <summary>The authority's certificate (PEM): what a client names as its development root.</summary>
    public string CertificateFile { get; }

    /// <summary>Loads the authority kept in <paramref name="folder"/>, or makes one there when none is usable.</summary>
    public static DevCertificateAuthority LoadOrCreate(string folder)
    {
        Directory.CreateDirectory(folder);
        var certFile = Path.Combine(folder, CertificateFileName);
        var keyFile = Path.Combine(folder, KeyFileName);
        if (File.Exists(certFile) && File.Exists(keyFile))
        {
            try
            {
                var loaded = X509Certificate2.CreateFromPemFile(certFile, keyFile);
                if (loaded.HasPrivateKey && loaded.NotAfter > DateTime.Now.AddDays(7)) return new DevCertificateAuthority(loaded, certFile);
                loaded.Dispose();
            }
            catch (CryptographicException ex)
            {
                Console.Error.WriteLine($"devservices: the development authority in {folder} is unusable ({ex.Message}); making a new one");
            }
        }
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=DevServices development authority", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        var ca = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
        // Key first, certificate last: a reader that finds the certificate finds its key.
        WriteWhole(keyFile, key.ExportPkcs8PrivateKeyPem());
        WriteWhole(certFile, ca.ExportCertificatePem());
        return new DevCertificateAuthority(ca, certFile);
    }

    /// <summary>A server certificate with its key for the loopback names, valid from yesterday for 30 days.</summary>
    public X509Certificate2 IssueServerCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var issued = request.Create(_ca, now.AddDays(-1), now.AddDays(30), serial);
        var withKey = issued.CopyWithPrivateKey(key);
        // Round-trip through PKCS#12 so the key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    static void WriteWhole(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    public void Dispose() => _ca.Dispose();
}
