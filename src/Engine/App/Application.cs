using System.Globalization;
using System.Reflection;

namespace Engine.App;

/// <summary>
/// Facts about the running application and its host: identity, platform, language, folders,
/// focus, quitting and the network. Identity and folders are set once at start by the player.
/// </summary>
public static partial class Application
{
    static readonly object Gate = new();
    static string? s_company, s_product, s_identifier, s_version;
    static RuntimePlatform? s_platformOverride;
    static SystemLanguage? s_languageOverride;
    static Func<string, string?> s_getVariable = Environment.GetEnvironmentVariable;

    public static string companyName { get { lock (Gate) return s_company ?? "DefaultCompany"; } }

    public static string productName { get { lock (Gate) return s_product ?? DefaultProductName(); } }

    /// <summary>A reverse-domain id such as "com.defaultcompany.player".</summary>
    public static string identifier
    {
        get
        {
            lock (Gate)
                return s_identifier ?? "com." + IdPart(s_company ?? "DefaultCompany") + "." + IdPart(s_product ?? DefaultProductName());
        }
    }

    /// <summary>The application version; by default the entry assembly's informational version without build metadata.</summary>
    public static string version { get { lock (Gate) return s_version ??= DefaultVersion(); } }

    /// <summary>Sets who the application is. Null leaves a value as it was; call before the folders are used.</summary>
    public static void ConfigureIdentity(string? companyName = null, string? productName = null, string? identifier = null, string? version = null)
    {
        lock (Gate)
        {
            s_company = Usable(companyName) ?? s_company;
            s_product = Usable(productName) ?? s_product;
            s_identifier = Usable(identifier) ?? s_identifier;
            s_version = Usable(version) ?? s_version;
        }
    }

    public static RuntimePlatform platform { get { lock (Gate) return s_platformOverride ?? DetectPlatform(); } }

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Always false: there is no editor, only the player.</summary>
    public static bool isEditor => false;

    public static SystemLanguage systemLanguage
    {
        get
        {
            Func<string, string?> read;
            lock (Gate)
            {
                if (s_languageOverride is { } forced) return forced;
                read = s_getVariable;
            }
            if (OperatingSystem.IsWindows()) return LocaleLanguage.FromLocale(CultureInfo.CurrentUICulture.Name);
            return LocaleLanguage.FromEnvironment(read);
        }
    }

    /// <summary>Pretends to run on another platform (tests, and trying the phone branches on a desktop). Null detects again.</summary>
    public static void OverridePlatform(RuntimePlatform? value)
    {
        lock (Gate) s_platformOverride = value;
    }

    /// <summary>Fixes the system language regardless of the locale. Null reads the locale again.</summary>
    public static void OverrideSystemLanguage(SystemLanguage? value)
    {
        lock (Gate) s_languageOverride = value;
    }

    /// <summary>Where environment variables are read from (locale and XDG folders); null restores the process environment.</summary>
    public static void SetEnvironmentReader(Func<string, string?>? reader)
    {
        lock (Gate) s_getVariable = reader ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>Puts every setting back to its start-up value and drops all subscribers.</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            s_company = s_product = s_identifier = s_version = null;
            s_platformOverride = null;
            s_languageOverride = null;
            s_getVariable = Environment.GetEnvironmentVariable;
            s_paths = new AppPaths(name => CurrentVariable(name));
        }
        ResetLifecycle();
        ResetNetwork();
    }

    static string? CurrentVariable(string name)
    {
        Func<string, string?> read;
        lock (Gate) read = s_getVariable;
        return read(name);
    }

    static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsBrowser()) return RuntimePlatform.WebGLPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    static string DefaultProductName() => Assembly.GetEntryAssembly()?.GetName().Name ?? "Product";

    static string DefaultVersion()
    {
        var entry = Assembly.GetEntryAssembly();
        var informational = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            // The SDK appends "+<source revision>"; players and version files compare the plain version.
            int plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return entry?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    static string IdPart(string name)
    {
        var part = new string(name.Where(char.IsAsciiLetterOrDigit).Select(char.ToLowerInvariant).ToArray());
        return part.Length == 0 ? "app" : part;
    }

    static string? Usable(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
