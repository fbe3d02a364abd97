using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevServices.Operators;

/// <summary>
/// Checks the client's "Authorization" header the way the operators' services do: the MD5 of
/// the shared secret followed by the Unix seconds, in lowercase hex. Clocks drift, so any second
/// within <see cref="ToleranceSeconds"/> of the server's is accepted.
/// </summary>
public sealed class RequestSignatureCheck(string secret)
{
    /// <summary>The shared secret the client uses unless its build sets another.</summary>
    public const string DefaultSecret = "local-development-signature-secret";

    public const int ToleranceSeconds = 60;

    public bool Accepts(string? signature, DateTime utcNow)
    {
        if (signature is not { Length: 32 }) return false;
        var now = (long)Math.Round((utcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
        for (var s = now - ToleranceSeconds; s <= now + ToleranceSeconds; s++)
        {
            var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(secret + s.ToString(CultureInfo.InvariantCulture))));
            if (CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature))) return true;
        }
        return false;
    }
}
