/*
 * Checks the lookup that turns a login host into the gate host to connect to. Map is tried with
 * explicit pairs, with pairs built from settings and with a duplicate entry.
 */
using AppCore;

namespace Client.Tests.Network;

[Collection(ClientStatics.Name)]
public sealed class GateHostMapTests
{
    static readonly (string, string)[] Pairs =
    {
        ("login-dev.example", "gate-dev.example"),
        ("login.example", "gate.example"),
        ("review.example", "gate-review.example"),
        ("prereview.example", "gate-prereview.example"),
    };

    /// <summary>
    /// Matching ignores case but needs the whole name: "login.example.org" is returned unchanged
    /// although it begins with a listed host. A gate host or an address also passes through.
    /// </summary>
    [Theory]
    [InlineData("login-dev.example", "gate-dev.example")]
    [InlineData("login.example", "gate.example")]
    [InlineData("review.example", "gate-review.example")]
    [InlineData("prereview.example", "gate-prereview.example")]
    [InlineData("LOGIN.Example", "gate.example")]
    [InlineData("gate.example", "gate.example")]
    [InlineData("10.0.0.5", "10.0.0.5")]
    [InlineData("login.example.org", "login.example.org")]
    public void Login_hosts_lead_to_their_gate_and_others_stay(string host, string expected)
        => Assert.Equal(expected, new GateHostMap(Pairs).Map(host));

    [Fact]
    public void The_pairs_come_from_the_settings_with_local_defaults()
    {
        var settings = ClientSettings.FromJson("""{ "liveLoginHost": "login.live.test", "liveGateHost": "gate.live.test" }""");
        var map = GateHostMap.From(settings);
        Assert.Equal("gate.live.test", map.Map("login.live.test"));
        // The settings name only the live pair, so this login host comes from the defaults and
        // leads to the local machine.
        Assert.Equal("127.0.0.1", map.Map(GateHostMap.Defaults[0].Login));
        Assert.Equal(4, map.Count);
    }

    [Fact]
    public void A_login_host_listed_twice_keeps_its_first_gate_and_says_so()
    {
        using var log = new LogCapture();
        // The two hosts differ only in case and so count as one. The log capture must exist before
        // the map is built, as the warning comes from building it.
        var map = new GateHostMap(new[] { ("a.test", "one.test"), ("A.test", "two.test") });
        Assert.Equal("one.test", map.Map("a.test"));
        Assert.True(log.Contains("listed twice"));
    }
}
