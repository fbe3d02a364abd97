using Engine.IO;
using System.Security.Cryptography;
using Engine.Logging;

namespace Engine.App;

/// <summary>
/// A random id made once per data folder and kept in it, so it survives restarts but says nothing
/// about the machine or the person using it.
/// </summary>
internal static class DeviceIdentifier
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsWellFormed(stored)) return stored;
                var aside = path + ".corrupt";
                File.Move(path, aside, overwrite: true);
                Log.Warning($"SystemInfo: the device id file '{path}' was malformed; kept it as '{aside}' and made a new id");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SystemInfo: cannot read the device id file '{path}': {ex.Message}");
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            SafeFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(id), folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The id still serves this run; it just will not be the same next time.
            Log.Error($"SystemInfo: cannot store the device id in '{path}': {ex.Message}");
        }
        return id;
    }

    static bool IsWellFormed(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigit);
}
