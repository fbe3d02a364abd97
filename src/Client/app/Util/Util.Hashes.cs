using System.Security.Cryptography;
using System.Text;

namespace AppCore;

public static partial class Util
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string md5(string source)
    {
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(source ?? ""));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>MD5 of the file's bytes as lowercase hexadecimal; throws when the file cannot be read, which callers count as a failed check.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new Exception("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>A new random identifier: 32 hexadecimal digits without hyphens.</summary>
    public static string GetUUID() => Guid.NewGuid().ToString("N");

    /// <summary>The part after the last "_" ("a_b_42" gives "42"), or the whole text.</summary>
    public static string Uid(string uid)
    {
        if (uid == null) return "";
        int at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
