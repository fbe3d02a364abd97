/*
 * Checks the development content server through real HTTP requests: byte ranges, fault switches,
 * path checks and the version reply. The constructor publishes a 1000-byte package, and `Send`
 * starts a request and pumps frames until it is done, since the engine's request needs them to
 * finish. Faults are set through the `_dev/faults` address and read back from `_server.Faults`, so
 * both views of the same state are compared.
 */
using Client.Tests.Common;
using Engine.Net;

namespace Client.Tests.Content.Update;

/// <summary>The development content server's byte ranges and its fault switches over HTTP, as a test in another process sets them.</summary>
public sealed class ContentServerTests : EngineWorldTest
{
    readonly ContentServerScope _server = new();
    readonly byte[] _file = ContentServerScope.Pattern(1000);

    public ContentServerTests() => _server.Write("patch/p.zip", _file);

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    WebRequest Send(WebRequest request)
    {
        request.SendWebRequest();
        // The 15-second limit turns a request that hangs into a failed assertion instead of an
        // endless loop.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!request.isDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            Frame();
        }
        Assert.True(request.isDone);
        return request;
    }

    /// <summary>
    /// With 1000 bytes the last index is 999. "bytes=-10" means the last ten, so it starts at 1000
    /// - 10 = 990; an end of 5000 is cut to 999, leaving 5 bytes from 995. A start of 1000 is
    /// already past the end and gives 416, while a list of two ranges is answered with the whole
    /// file.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, 0, 10, "bytes 0-9/1000")]
    [InlineData("bytes=990-", 206, 990, 10, "bytes 990-999/1000")]
    [InlineData("bytes=-10", 206, 990, 10, "bytes 990-999/1000")]
    [InlineData("bytes=995-5000", 206, 995, 5, "bytes 995-999/1000")]
    [InlineData("bytes=1000-", 416, 0, 0, "bytes */1000")]
    [InlineData("bytes=9-3", 416, 0, 0, "bytes */1000")]
    [InlineData("lines=1-2", 416, 0, 0, "bytes */1000")]
    [InlineData("bytes=0-1,5-6", 200, 0, 1000, null)]
    public void Byte_ranges(string range, int status, int from, int count, string? contentRange)
    {
        var request = WebRequest.Get(_server.Url + "xqn/patch/p.zip");
        request.SetRequestHeader("Range", range);
        Send(request);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(contentRange, request.GetResponseHeader("Content-Range"));
        if (status != 416) Assert.Equal(_file.AsSpan(from, count).ToArray(), request.data);
    }

    [Fact]
    public void The_switches_are_set_and_read_over_http()
    {
        var set = Send(WebRequest.Get(_server.Url + "_dev/faults?headFailures=2&ignoreRange=1&dropAt=500"));
        Assert.Equal(WebRequestResult.Success, set.result);
        Assert.Contains("\"headFailures\":2", set.text);
        Assert.Equal(2, _server.Faults.HeadFailures);
        Assert.True(_server.Faults.IgnoreRange);
        Assert.Equal(500, _server.Faults.DropAtByte);

        // With `headFailures` at 2 this first HEAD must fail with status 500.
        var head = Send(WebRequest.Head(_server.Url + "xqn/patch/p.zip"));
        Assert.Equal(500, head.responseCode);
        Assert.Equal(WebRequestResult.ProtocolError, head.result);

        Send(WebRequest.Get(_server.Url + "_dev/faults?reset"));
        Assert.Equal(0, _server.Faults.HeadFailures);
        Assert.False(_server.Faults.IgnoreRange);
        Assert.Equal(-1, _server.Faults.DropAtByte);
        // The HEAD above was counted, so a 0 here shows that the reset clears the counters as well
        // as the switches.
        Assert.Equal(0, _server.Faults.Heads);
    }

    [Theory]
    [InlineData("xqn/../secret.txt")]
    [InlineData("xqn/patch/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("xqn/patch//p.zip")]
    public void Paths_that_leave_the_folder_are_not_served(string path)
    {
        // The file really exists beside the served folder, so a path that climbed out would find
        // something to return.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_server.Folder)!, "secret.txt"), "no");
        var request = Send(WebRequest.Get(_server.Url + path));
        Assert.Equal(404, request.responseCode);
    }

    [Fact]
    public void The_version_reply_carries_the_record_and_the_chain_end()
    {
        // The comment line and the blank line are not versions, so the end of the chain is 3.
        _server.Write("patch/chain.txt", "# oldest first\n1\n2\n\n3\n"u8.ToArray());
        var reply = Send(WebRequest.Get(_server.Url + "get_vsn?Token=123&Platform=unknown&ClientVersion=1.2.x"));
        using var doc = System.Text.Json.JsonDocument.Parse(reply.text);
        Assert.Equal("3", doc.RootElement.GetProperty("client_hotversion").GetString());
        Assert.Equal("1.2.3", doc.RootElement.GetProperty("server_version").GetString());
        Assert.True(doc.RootElement.TryGetProperty("client_downloadurl", out _));
        // Version 9 is not in the chain, and the reply is then an empty list rather than an error.
        var list = Send(WebRequest.Get(_server.Url + "xqn/patch/updatelist.json?from=9"));
        Assert.Contains("\"updateList\":[]", list.text);
    }
}
