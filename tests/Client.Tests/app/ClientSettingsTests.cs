/*
 * Checks how ClientSettings gathers values from a JSON file in a folder, a second file named by a
 * variable, and single environment variables, with later sources winning. The environment is a
 * dictionary owned by the test, so variables of the real process don't affect the lookups made
 * through Load. Files go to a temporary folder and the log is captured, since damaged or missing
 * files are reported there and don't throw.
 */
using AppCore;
using Engine.Logging;

namespace Client.Tests.App;

[Collection(ClientStatics.Name)]
public sealed class ClientSettingsTests : IDisposable
{
    readonly TempFolder _folder = new();
    readonly LogCapture _log = new();
    readonly Dictionary<string, string> _environment = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// GetValueOrDefault yields null for a name the test hasn't set, which stands for an unset
    /// variable.
    /// </summary>
    ClientSettings Load() => ClientSettings.Load(_folder.Path, name => _environment.GetValueOrDefault(name));

    /// <summary>
    /// An underscore goes in where a capital follows a small letter, and a run of capitals stays
    /// together, so "IAPHost" gives IAPHOST. A dot also becomes an underscore, so "log.host" and
    /// "logHost" read the same variable.
    /// </summary>
    [Theory]
    [InlineData("cdnHost", "GAMECLIENT_CDN_HOST")]
    [InlineData("supportDeskApiKey", "GAMECLIENT_SUPPORT_DESK_API_KEY")]
    [InlineData("logHost", "GAMECLIENT_LOG_HOST")]
    [InlineData("versionServicePort", "GAMECLIENT_VERSION_SERVICE_PORT")]
    [InlineData("IAPHost", "GAMECLIENT_IAPHOST")]
    [InlineData("log.host", "GAMECLIENT_LOG_HOST")]
    public void Environment_names_are_upper_snake_case_with_a_prefix(string name, string variable)
        => Assert.Equal(variable, ClientSettings.EnvironmentName(name));

    [Fact]
    public void Later_sources_win_over_earlier_ones()
    {
        // Each key is set in one more source than the one before: cdnHost in the folder's file
        // only, logHost also in the named file, receiptCheckHost in the environment as well. Each
        // result therefore shows which source won.
        _folder.Write(ClientSettings.FileName, """{ "cdnHost": "file.example", "logHost": "file-log.example", "receiptCheckHost": "file-receipts.example" }""");
        var named = _folder.Write("other.json", """{ "logHost": "named-log.example", "receiptCheckHost": "named-receipts.example" }""");
        _environment[ClientSettings.FileVariable] = named;
        _environment["GAMECLIENT_RECEIPT_CHECK_HOST"] = "env-receipts.example";

        var settings = Load();

        Assert.Equal("default", settings.Get("unset", "default"));
        Assert.Equal("file.example", settings.Get("cdnHost", "default"));
        Assert.Equal("named-log.example", settings.Get("logHost", "default"));
        Assert.Equal("env-receipts.example", settings.Get("receiptCheckHost", "default"));
    }

    [Fact]
    public void Numbers_and_booleans_are_read_as_their_text_and_null_leaves_the_default()
    {
        var settings = ClientSettings.FromJson("""{ "versionServicePort": 9081, "flag": true, "cdnHost": null }""");
        Assert.Equal("9081", settings.Get("versionServicePort", "8081"));
        Assert.Equal("true", settings.Get("flag", "false"));
        Assert.Equal("127.0.0.1", settings.Get("cdnHost", "127.0.0.1"));
        // A JSON null counts as not set at all, not as an empty value, which is why the caller's
        // default comes through.
        Assert.False(settings.IsSet("cdnHost"));
    }

    /// <summary>
    /// The second case is valid JSON but not an object, and it is refused just like text that can't
    /// be parsed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_damaged_file_is_ignored_whole_with_an_error(string text)
    {
        _folder.Write(ClientSettings.FileName, text);
        var settings = Load();
        Assert.Equal("default", settings.Get("cdnHost", "default"));
        Assert.True(_log.Contains(ClientSettings.FileName, LogLevel.Error));
    }

    [Fact]
    public void A_named_file_that_is_missing_is_a_warning()
    {
        _environment[ClientSettings.FileVariable] = Path.Combine(_folder.Path, "nowhere.json");
        Load();
        Assert.True(_log.Contains("nowhere.json", LogLevel.Warning));
    }

    [Fact]
    public void Values_never_reach_the_log()
    {
        // One value sits under a known key and the other is nested under an unknown one, so
        // messages about odd content are covered too.
        _folder.Write(ClientSettings.FileName, """{ "supportDeskApiKey": "0123456789abcdef0123456789abcdef", "odd": { "nested": "fedcba9876543210fedcba9876543210" } }""");
        var endpoints = EndpointSettings.From(Load());
        Log.Info("endpoints: " + endpoints);
        // This proves that the key really was loaded; otherwise its absence from the log would
        // mean nothing. The search below uses only part of each value, so a shortened copy would
        // be found as well.
        Assert.Equal("0123456789abcdef0123456789abcdef", endpoints.SupportDeskApiKey);
        Assert.DoesNotContain(_log.Sink.Entries, e => e.Message.Contains("0123456789abcdef") || e.Message.Contains("fedcba98"));
    }
}
