/*
 * Runs RequestHotUpdateList against a local content server and dead ports. The host list is static
 * and replaced by the test, so its first value is kept in a field and put back in Dispose. The
 * callback gives the number of pending updates, while the versions themselves land in the Upgrade
 * object set on the manager.
 */
using System.Net;
using System.Net.Sockets;
using AppCore;

namespace Client.Tests.Content.Update;

/// <summary>The scripts' request for the update list: the content servers in list order, the first answer taken.</summary>
public sealed class UpdateListRequestTests : UpdateRoadTest
{
    readonly ContentServerScope _server = new();
    readonly Upgrade _upgrade;
    readonly string[] _hosts = AppConst.OssCDNUrlInfo;

    public UpdateListRequestTests()
    {
        _upgrade = new Upgrade(Manager);
        Manager.upgrade = _upgrade;
    }

    public override void Dispose()
    {
        AppConst.OssCDNUrlInfo = _hosts;
        _upgrade.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>"127.0.0.1:port" of a port nobody listens on: every connect is refused at once.</summary>
    static string ClosedHost()
    {
        // Binding to port 0 gets a free port from the system; once the listener stops, that port
        // refuses connections.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "127.0.0.1:" + port;
    }

    int? Request(string version)
    {
        // Null means not called back yet, which keeps 0 and -1 distinct as answers.
        int? got = null;
        Manager.RequestHotUpdateList(version, n => got = n);
        Assert.True(NetFramesUntil(() => got != null));
        return got;
    }

    [Fact]
    public void A_dead_host_is_passed_over_and_no_answer_at_all_reports_minus_one()
    {
        _server.Write("patch/chain.txt", "# oldest first\n1\n2\n3\n"u8.ToArray());

        AppConst.OssCDNUrlInfo = new[] { "", ClosedHost(), _server.Host };
        // The comment line is skipped and the padded " 1 " matches the first version, so 2 and 3
        // remain.
        Assert.Equal(2, Request(" 1 "));
        Assert.Equal(new[] { "2", "3" }, _upgrade.updateList);

        AppConst.OssCDNUrlInfo = new[] { _server.Host };
        Assert.Equal(0, Request("3"));
        Assert.Empty(_upgrade.updateList);

        // Filled beforehand to show that a failed request leaves the list alone, unlike the answer
        // 0, which empties it.
        _upgrade.SetUpdateList(new[] { "2" });
        AppConst.OssCDNUrlInfo = new[] { ClosedHost(), ClosedHost() };
        Assert.Equal(-1, Request("1"));
        Assert.Equal(new[] { "2" }, _upgrade.updateList);
    }
}
