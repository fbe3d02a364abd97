/*
 * Checks what Application reports about the network and which links it hands to the system.
 * ReachabilityMonitor takes its probe and its clock as delegates, so caching and failure are
 * tested without waiting or touching the real network. For links, a substitute launcher records
 * the ProcessStartInfo instead of starting a program, and PlatformScope captures the warnings that
 * refusals and failures leave.
 */
using System.Diagnostics;
using Engine.App;
using Engine.Logging;

namespace Engine.Tests.App;

[Collection(PlatformCollection.Name)]
public class NetworkTests
{
    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Reachability_can_be_overridden(NetworkReachability value)
    {
        using var scope = new PlatformScope();
        Application.OverrideInternetReachability(value);
        Assert.Equal(value, Application.internetReachability);
    }

    [Fact]
    public void The_system_is_asked_at_most_once_per_cache_period()
    {
        long now = 0;
        int probes = 0;
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Both lambdas capture the locals, so assigning answer or now later changes what the
        // monitor sees.
        var monitor = new ReachabilityMonitor(() => { probes++; return answer; }, () => now);

        Assert.Equal(answer, monitor.Current);
        answer = NetworkReachability.NotReachable;
        // At 999 the first answer is still served although the probe would now say otherwise; at
        // 1000 the period is over and the probe runs a second time.
        now = 999;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, monitor.Current);
        Assert.Equal(1, probes);

        now = 1000;
        Assert.Equal(NetworkReachability.NotReachable, monitor.Current);
        Assert.Equal(2, probes);
    }

    [Fact]
    public void A_failing_probe_reads_as_no_network_and_is_logged()
    {
        using var scope = new PlatformScope();
        var monitor = new ReachabilityMonitor(() => throw new System.Net.NetworkInformation.NetworkInformationException());
        Assert.Equal(NetworkReachability.NotReachable, monitor.Current);
        Assert.True(scope.Logged("network interfaces", LogLevel.Warning));
    }

    [Fact]
    public void The_real_interface_list_gives_an_answer()
    {
        var value = ReachabilityMonitor.ProbeInterfaces();
        // The answer depends on the machine running the test, so no particular value can be
        // expected.
        Assert.True(Enum.IsDefined(value));
    }

    /// <summary>
    /// The scheme decides, in any letter case: http, https and mailto pass, while other schemes,
    /// bare paths, options and names without a scheme do not. A line break refuses even an https
    /// link.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/page?a=1&b=2", true)]
    [InlineData("http://example.test", true)]
    [InlineData("HTTPS://EXAMPLE.TEST/", true)]
    [InlineData("mailto:support@example.test?subject=Hi", true)]
    [InlineData("https://example.test/a;rm -rf ~;$(reboot)", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.test/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("example.test", false)]
    [InlineData("", false)]
    [InlineData("https://example.test/\nsecond-line", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool allowed)
    {
        using var scope = new PlatformScope();
        var started = new List<ProcessStartInfo>();
        Application.SetUrlLauncher(info => { started.Add(info); return true; });

        Application.OpenURL(url);

        if (!allowed)
        {
            Assert.Empty(started);
            Assert.True(scope.Logged("OpenURL", LogLevel.Warning));
            return;
        }
        var command = Assert.Single(started);
        // With no shell involved and the link as a single list entry, the ";rm -rf ~;$(reboot)"
        // row reaches the opener as plain text in one argument.
        Assert.False(command.UseShellExecute);
        Assert.Equal([url], command.ArgumentList);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", command.FileName);
    }

    [Fact]
    public void A_missing_opener_program_is_logged_not_thrown()
    {
        using var scope = new PlatformScope();
        // Process.Start throws this exception type when the program does not exist; OpenURL has to
        // turn it into a warning.
        Application.SetUrlLauncher(_ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        Application.OpenURL("https://example.test/");
        Assert.True(scope.Logged("cannot start", LogLevel.Warning));
    }
}
