/*
 * Tests the path from the support button to the mail program. CustomService turns a click into a
 * mailto link built from ClientSettings and passes it to SupportDesk.Current; DesktopSupportDesk
 * then hands such a link to the URL launcher or logs the address. A launcher installed by the
 * constructor collects the start requests, so no program is run.
 */
using System.Diagnostics;
using AppCore;
using Client.Tests.App;
using Engine.App;
using Engine.Core;
using Engine.UI;
using Engine.Platform.Support;

namespace Client.Tests.Services.Support;

/// <summary>The support button and the desktop support desk.</summary>
public sealed class SupportDeskTests : AppWorldTest
{
    /// <summary>
    /// Read before a test can replace the current settings, so that Dispose can put them back.
    /// </summary>
    readonly ClientSettings _settings = ClientSettings.Current;
    readonly List<ProcessStartInfo> _started = new();

    public SupportDeskTests() => Application.SetUrlLauncher(start => { _started.Add(start); return true; });

    public override void Dispose()
    {
        ClientSettings.SetCurrent(_settings);
        Application.SetUrlLauncher(null);
        base.Dispose();
    }

    /// <summary>
    /// Empty settings fall back to support@localhost; a configured mailbox replaces it.
    /// </summary>
    [Theory]
    [InlineData("{}", "mailto:support@localhost")]
    [InlineData("""{"supportMailbox":"help@example.com"}""", "mailto:help@example.com")]
    public void The_button_opens_a_mail_to_the_support_mailbox(string settings, string link)
    {
        ClientSettings.SetCurrent(ClientSettings.FromJson(settings));
        var desk = new RecordingSupportDesk();
        SupportDesk.Current = desk;
        var root = new GameObject("CustomService", typeof(RectTransform));
        var button = new GameObject(CustomService.ButtonName, typeof(RectTransform));
        button.transform.SetParent(root.transform, false);
        var click = button.AddComponent<Engine.UI.Button>()!;
        root.AddComponent<CustomService>();
        // The button is already under the root when CustomService is added, and a frame passes
        // before the click so that the component can hook it up.
        Frame();
        click.onClick.Invoke();
        Assert.Equal(new[] { link }, desk.Opened);
    }

    [Fact]
    public void The_desktop_desk_hands_the_link_to_the_opener_when_there_is_one_and_else_says_where_to_write()
    {
        new DesktopSupportDesk(_ => true).OpenMail("mailto:help@example.com");
        var start = Assert.Single(_started);
        Assert.Equal(new[] { "mailto:help@example.com" }, start.ArgumentList);

        // With no opener the log tells the user where to write, and the launch count stays at one.
        new DesktopSupportDesk(_ => false).OpenMail("mailto:help@example.com");
        Assert.Single(_started);
        Assert.True(Logged.Contains("write to help@example.com", Engine.Logging.LogLevel.Info));
    }

    /// <summary>
    /// The opener is reported as present, so the link alone causes the refusal. "mailto:" without
    /// an address is refused too.
    /// </summary>
    [Theory]
    [InlineData("https://example.com")]
    [InlineData("mailto:")]
    [InlineData("")]
    public void Anything_but_a_mail_link_opens_nothing(string link)
    {
        new DesktopSupportDesk(_ => true).OpenMail(link);
        Assert.Empty(_started);
        Assert.True(LoggedWarning("not a mail link"));
    }
}
