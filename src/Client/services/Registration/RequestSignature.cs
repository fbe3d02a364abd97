using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ScriptApi;

/// <summary>
/// The "Authorization" value that proves a request comes from the game client: the MD5 of the
/// shared secret followed by the Unix seconds (rounded, a half to the even neighbour), as 32
/// lowercase hex digits. The one implementation every signed request uses; the secret is a
/// setting and appears in no log line.
/// </summary>
public static class RequestSignature
{
    /// <summary>The signature for now, with the build's secret.</summary>
    public static string Current() => Compute(TelemetrySettings.Current.RequestSignatureSecret, TelemetryClock.UtcNow());

    public static string Compute(string secret, DateTime utcNow)
    {
        var seconds = Math.Round((utcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
        var text = secret + ((long)seconds).ToString(CultureInfo.InvariantCulture);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
