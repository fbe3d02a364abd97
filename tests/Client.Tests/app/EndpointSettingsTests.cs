/*
 * Checks how EndpointSettings.From turns ClientSettings, parsed from JSON, into the addresses the
 * client calls. An empty JSON object shows the defaults, a filled one shows where each host lands,
 * and a malformed key shows what is logged.
 */
using AppCore;
using Engine.Logging;

namespace Client.Tests.App;

[Collection(ClientStatics.Name)]
public class EndpointSettingsTests
{
    [Fact]
    public void A_local_build_points_every_service_at_the_loopback_address()
    {
        // An empty object sets no host, so each value below comes from the defaults.
        var endpoints = EndpointSettings.From(ClientSettings.FromJson("{}"));
        Assert.Equal("http://127.0.0.1:8080/gm/index.php?p=front&c=Link&act=version", endpoints.UpdateCheckUrl);
        Assert.Equal("https://127.0.0.1:8180/external/push_log_add_ip", endpoints.LogUrl);
        Assert.Equal("https://127.0.0.1:8181/external/push_log_add_ip", endpoints.LogTestUrl);
        Assert.Equal("http://127.0.0.1", endpoints.VersionServiceAddress);
        Assert.Equal("8081", endpoints.VersionServicePort);
        Assert.Equal("127.0.0.1:8470", endpoints.CdnHost);
        Assert.Equal("127.0.0.1", endpoints.ReceiptCheckHost);
        // Without a configured key the result still has the accepted form: 32 lowercase
        // hexadecimal digits.
        Assert.Matches("^[0-9a-f]{32}$", endpoints.SupportDeskApiKey);
    }

    [Fact]
    public void Hosts_from_the_settings_land_in_the_addresses()
    {
        var endpoints = EndpointSettings.From(ClientSettings.FromJson("""
            { "developerPageHost": "gm.example", "logHost": "log.example", "logTestHost": "log-test.example",
              "versionServiceAddress": "https://vsn.example", "cdnHost": "cdn.example" }
            """));
        // Only the host part changes: scheme, port and path stay as in the defaults. The version
        // service setting differs, since it carries its own scheme and is taken whole.
        Assert.Equal("http://gm.example:8080/gm/index.php?p=front&c=Link&act=version", endpoints.UpdateCheckUrl);
        Assert.Equal("https://log.example:8180/external/push_log_add_ip", endpoints.LogUrl);
        Assert.Equal("https://log-test.example:8181/external/push_log_add_ip", endpoints.LogTestUrl);
        Assert.Equal("https://vsn.example", endpoints.VersionServiceAddress);
        Assert.Equal("cdn.example", endpoints.CdnHost);
    }

    [Fact]
    public void A_key_of_the_wrong_form_is_warned_about_without_showing_it()
    {
        using var log = new LogCapture();
        var endpoints = EndpointSettings.From(ClientSettings.FromJson("""{ "supportDeskApiKey": "NOT-A-KEY-zzzz" }"""));
        // A key of the wrong form is kept unchanged and only warned about; the warning names the
        // setting, while neither the log nor ToString may contain the key's text.
        Assert.Equal("NOT-A-KEY-zzzz", endpoints.SupportDeskApiKey);
        Assert.True(log.Contains("supportDeskApiKey", LogLevel.Warning));
        Assert.False(log.Contains("NOT-A-KEY"));
        Assert.DoesNotContain("NOT-A-KEY", endpoints.ToString());
    }
}
