using Engine.Logging;
using Engine.Net;

namespace AppCore;

/// <summary>
/// The client setting "developmentCaFile" (GAMECLIENT_DEVELOPMENT_CA_FILE): a development root
/// certificate, such as the local content server's, trusted next to the system's roots. Unset in a
/// live build; certificates are checked the standard way whatever it says.
/// </summary>
public static class TrustSettings
{
    public const string DevelopmentCaFile = "developmentCaFile";

    public static void Apply(ClientSettings settings)
    {
        var file = settings.Get(DevelopmentCaFile, "").Trim();
        WebTrust.developmentCaFile = file.Length == 0 ? null : file;
        if (file.Length > 0)
        {
            if (File.Exists(file)) Log.Info("web trust: the development root " + file + " is trusted next to the system roots");
            else Log.Warning("web trust: the development root " + file + " named by the settings does not exist");
        }
    }
}
