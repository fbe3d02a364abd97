using Engine.Logging;

namespace AppCore;

/// <summary>
/// Build settings of the version check and the content-server selection, read from the client
/// settings when first used: the version service's fixed token, the support mail address the
/// failed-version-check dialog offers, and a switch that makes the selection take the network for
/// carrier data (a desktop never is), so the download-size prompt can be seen and tested.
/// </summary>
public sealed class UpdateCheckSettings
{
    public static class Names
    {
        public const string VersionServiceToken = "versionServiceToken";
        public const string SupportMailAddress = "supportMailAddress";
        public const string SimulateCarrierData = "simulateCarrierData";
    }

    /// <summary>The local stand-in of the three-digit token; DevServices accepts any.</summary>
    public const string DefaultVersionServiceToken = "100";
    public const string DefaultSupportMailAddress = "support@localhost";

    static UpdateCheckSettings? s_current;

    public string VersionServiceToken { get; private init; } = DefaultVersionServiceToken;
    public string SupportMailAddress { get; private init; } = DefaultSupportMailAddress;
    public bool SimulateCarrierData { get; private init; }

    public static UpdateCheckSettings Current
    {
        get => s_current ??= From(ClientSettings.Current);
        set => s_current = value;
    }

    /// <summary>Forgets the settings read, so the next use reads them again (tests).</summary>
    public static void Reset() => s_current = null;

    public static UpdateCheckSettings From(ClientSettings settings)
    {
        var token = settings.Get(Names.VersionServiceToken, DefaultVersionServiceToken).Trim();
        if (token.Length != 3 || !token.All(char.IsAsciiDigit))
        {
            Log.Warning("settings: " + Names.VersionServiceToken + " is not three digits; " + DefaultVersionServiceToken + " is used");
            token = DefaultVersionServiceToken;
        }
        var mail = settings.Get(Names.SupportMailAddress, DefaultSupportMailAddress).Trim();
        if (mail.Length == 0 || mail.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)) || !mail.Contains('@'))
        {
            Log.Warning("settings: " + Names.SupportMailAddress + " is not a mail address; " + DefaultSupportMailAddress + " is used");
            mail = DefaultSupportMailAddress;
        }
        var carrierText = settings.Get(Names.SimulateCarrierData, "false").Trim();
        bool carrier;
        if (!bool.TryParse(carrierText, out carrier))
        {
            Log.Warning("settings: " + Names.SimulateCarrierData + " is neither true nor false; false is used");
            carrier = false;
        }
        return new UpdateCheckSettings { VersionServiceToken = token, SupportMailAddress = mail, SimulateCarrierData = carrier };
    }
}
