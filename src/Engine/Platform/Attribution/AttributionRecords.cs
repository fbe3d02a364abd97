namespace Engine.Platform.Attribution;

/// <summary>How the attribution service starts: the app token (a secret, never logged) and the environment.</summary>
public sealed class AttributionConfig(string appToken, string environment, AttributionLogLevel logLevel)
{
    public const string Production = "production";
    public const string Sandbox = "sandbox";

    public string AppToken { get; } = appToken ?? "";
    public string Environment { get; } = environment ?? Production;
    public AttributionLogLevel LogLevel { get; } = logLevel;
}

public enum AttributionLogLevel
{
    Verbose,
    Info,
    Warn,
    Error,
    Suppress,
}

/// <summary>An event to track: its token, an optional revenue, and parameters for the callback and for partners.</summary>
public sealed class AttributionEvent(string token)
{
    public string Token { get; } = token ?? "";
    public double? Revenue { get; private set; }
    public string Currency { get; private set; } = "";
    public List<KeyValuePair<string, string>> CallbackParameters { get; } = new();
    public List<KeyValuePair<string, string>> PartnerParameters { get; } = new();

    public void SetRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency ?? "";
    }

    public void AddCallbackParameter(string key, string value) => CallbackParameters.Add(new(key ?? "", value ?? ""));

    public void AddPartnerParameter(string key, string value) => PartnerParameters.Add(new(key ?? "", value ?? ""));
}

/// <summary>Ad revenue to report: where it came from, how much, and the network, unit and placement that earned it.</summary>
public sealed class AttributionAdRevenue(string source)
{
    public string Source { get; } = source ?? "";
    public double Revenue { get; private set; }
    public string Currency { get; private set; } = "";
    public string Network { get; set; } = "";
    public string AdUnit { get; set; } = "";
    public string Placement { get; set; } = "";

    public void SetRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency ?? "";
    }
}
