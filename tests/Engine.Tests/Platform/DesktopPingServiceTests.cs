using System.Net;
using System.Net.Sockets;
using Engine.Platform;

namespace Engine.Tests.Platform;

/// <summary>The desktop ping against loopback: an answer by ICMP or, where that is not allowed, by a connect to the fallback port.</summary>
public sealed class DesktopPingServiceTests
{
    [Fact]
    public async Task Loopback_answers_with_a_time()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var ping = new DesktopPingService(port).Start("127.0.0.1");
        var waited = 0;
        while (!ping.isDone && waited < 10_000)
        {
            await Task.Delay(20);
            waited += 20;
        }
        Assert.True(ping.isDone);
        Assert.InRange(ping.time, 0, 10_000);
    }

    [Theory]
    [InlineData("game.example.com")]
    [InlineData("")]
    [InlineData("127.0.0.1; rm -rf /")]
    public async Task A_name_that_is_not_a_numeric_address_is_never_sent(string address)
    {
        var ping = new DesktopPingService(80).Start(address);
        await Task.Delay(50);
        Assert.False(ping.isDone);
        Assert.Equal(-1, ping.time);
    }
}
