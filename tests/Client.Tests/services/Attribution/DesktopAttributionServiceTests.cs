/*
 * Drives the desktop attribution service through its public calls and judges it by what lands on
 * disk and in the log. One test makes four calls on one service, then reads the file back and
 * parses it record by record. The other hands the service a path it cannot write, so that the
 * failure must surface as a logged error and not as an exception.
 */
using System.Text.Json;
using Client.Tests.App;
using Engine.Platform.Attribution;

namespace Client.Tests.Services.Attribution;

/// <summary>The desktop attribution service's JSON-lines file.</summary>
public sealed class DesktopAttributionServiceTests : AppWorldTest
{
    [Fact]
    public void Each_record_is_one_json_line_with_its_kind_and_the_app_token_is_not_written()
    {
        var file = Path.Combine(PersistentPath, DesktopAttributionService.FileName);
        var service = new DesktopAttributionService(file);
        service.AddSessionCallbackParameter("device_id", "dev-1");
        service.Start(new AttributionConfig("secretapptok", AttributionConfig.Production, AttributionLogLevel.Suppress));
        var purchase = new AttributionEvent("iap_purchase");
        purchase.SetRevenue(1.5, "USD");
        purchase.AddCallbackParameter("product_id", "gems");
        purchase.AddPartnerParameter("product_id", "gems");
        service.TrackEvent(purchase);
        var revenue = new AttributionAdRevenue("applovin_max_sdk") { Network = "desktop", AdUnit = "u", Placement = "" };
        revenue.SetRevenue(0.01, "USD");
        service.TrackAdRevenue(revenue);

        var text = File.ReadAllText(file);
        Assert.DoesNotContain("secretapptok", text);
        // Parsing each piece between newlines on its own proves that no record spans two lines: a
        // raw line break inside a record would make JsonDocument.Parse throw here.
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Records keep the order of the calls above, and the indexes below rely on it: 0 is the
        // session parameter, 2 the purchase, 3 the ad revenue.
        Assert.Equal(new[] { "session_parameter", "start", "event", "ad_revenue" }, lines.Select(l => l.GetProperty("kind").GetString()));
        Assert.Equal("dev-1", lines[0].GetProperty("value").GetString());
        Assert.Equal(1.5, lines[2].GetProperty("revenue").GetDouble());
        Assert.Equal("gems", lines[2].GetProperty("partner_parameters").GetProperty("product_id").GetString());
        Assert.Equal("applovin_max_sdk", lines[3].GetProperty("source").GetString());
        Assert.DoesNotContain(Logged.Entries, e => e.Message.Contains("dev-1") || e.Message.Contains("iap_purchase"));
        Assert.True(service.IsStarted);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_and_nothing_throws()
    {
        var folder = Path.Combine(Root, "taken");
        Directory.CreateDirectory(folder);
        var service = new DesktopAttributionService(folder);   // a folder where the file should be
        service.TrackEvent(new AttributionEvent("t"));
        Assert.True(LoggedError("a event record cannot be written"));
    }
}
