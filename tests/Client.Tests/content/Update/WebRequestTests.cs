/*
 * Sends the engine's web requests to a local HTTPS server and checks result, status code, error
 * text and the frame in which an answer becomes visible. SendWebRequest starts the transfer, but
 * the request's state changes only while frames run, so Run alternates short sleeps with frames
 * until the operation is done. Faults set on the server make it stall, and
 * WebTrust.developmentCaFile decides whether its certificate is accepted. The server lives for one
 * test and is disposed before the engine world.
 */
using Client.Tests.Common;
using Engine.Net;

namespace Client.Tests.Content.Update;

/// <summary>The engine's main-thread requests against the development content server over HTTPS.</summary>
public sealed class WebRequestTests : EngineWorldTest
{
    readonly ContentServerScope _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The limit is measured in real time, because the server answers in real time whatever the
    /// frame clock says. A request that hangs therefore fails the test after 15 s instead of
    /// blocking the run.
    /// </summary>
    WebRequest Run(WebRequest request, int timeoutMs = 15000)
    {
        var operation = request.SendWebRequest();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!operation.isDone && clock.ElapsedMilliseconds < timeoutMs)
        {
            Thread.Sleep(2);
            Frame();
        }
        Assert.True(operation.isDone, "the request did not finish");
        return request;
    }

    [Fact]
    public void An_answer_is_taken_in_on_the_main_thread_at_a_frame_start()
    {
        var request = WebRequest.Get(_server.Url + "xqn/patch/connectcheck.json");
        request.timeout = 10;
        var operation = request.SendWebRequest();
        Thread.Sleep(300); // the answer is in by now, but nothing moves between frames
        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        // Run calls SendWebRequest again on a request that is already under way. That call has to
        // return an operation that finishes, and the first operation must still end as succeeded,
        // as the last check shows.
        Run(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Contains("ok", request.text);
        Assert.True(operation.succeeded);
    }

    [Theory]
    [InlineData("HEAD", "xqn/patch/android/v1.0.x/1-2.zip", WebRequestResult.Success, 200)]
    [InlineData("GET", "xqn/serverVersion.txt", WebRequestResult.Success, 200)]
    [InlineData("GET", "xqn/missing.bin", WebRequestResult.ProtocolError, 404)]
    [InlineData("POST", "xqn/serverVersion.txt", WebRequestResult.ProtocolError, 405)]
    public void Results_and_status_codes(string method, string path, WebRequestResult expected, int code)
    {
        _server.Write("patch/android/v1.0.x/1-2.zip", ContentServerScope.Pattern(12345));
        var request = method == "POST" ? WebRequest.Post(_server.Url + path, new byte[] { 1 }) : new WebRequest(_server.Url + path, method);
        Run(request);
        // An HTTP error status counts as an answer: 404 and 405 give ProtocolError and keep their
        // code, unlike the connection failures further down.
        Assert.Equal(expected, request.result);
        Assert.Equal(code, request.responseCode);
        if (method == "HEAD")
        {
            // HEAD reports the length the body would have, 12345 bytes, while the data itself
            // stays empty.
            Assert.Equal("12345", request.GetResponseHeader("content-length"));
            Assert.Empty(request.data);
        }
        if (path.EndsWith("serverVersion.txt", StringComparison.Ordinal) && method == "GET") Assert.Equal("1.2.3", request.text);
        if (expected == WebRequestResult.ProtocolError) Assert.Contains(code.ToString(), request.error);
    }

    [Fact]
    public void A_server_that_stalls_runs_into_the_time_out()
    {
        _server.Write("slow.bin", ContentServerScope.Pattern(100_000));
        // Half of the 100,000 bytes can arrive before the stall, so the one-second time-out has to
        // end a transfer that has already begun.
        _server.Faults.StallAtByte = 50_000;
        var request = WebRequest.Get(_server.Url + "slow.bin");
        request.timeout = 1;
        Run(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Contains("timeout", request.error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Without_the_development_root_the_certificate_is_refused()
    {
        WebTrust.developmentCaFile = null;
        var request = Run(WebRequest.Get(_server.Url + "xqn/patch/connectcheck.json"));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        // The TLS handshake fails before any HTTP is exchanged, so there is no status code and the
        // value stays 0.
        Assert.Equal(0, request.responseCode);
        Assert.Contains("SSL", request.error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void An_unreadable_root_file_is_logged_and_trusts_nothing_more()
    {
        // The path lies in an existing folder but names no file. The request has to fail as it
        // does without a root, and the log has to name the file.
        WebTrust.developmentCaFile = Path.Combine(_server.Folder, "no-such-ca.pem");
        var request = Run(WebRequest.Get(_server.Url + "xqn/patch/connectcheck.json"));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.True(Logged.Contains("no-such-ca.pem"));
    }

    [Fact]
    public void A_malformed_url_fails_in_the_next_frame_without_throwing()
    {
        var request = WebRequest.Get("not a url");
        request.SendWebRequest();
        // Even an error known at once is held back until a frame runs, so callers can treat it
        // like any other answer.
        Assert.False(request.isDone);
        Frame();
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
    }

    [Fact]
    public void An_engine_reset_aborts_a_running_request()
    {
        _server.Write("slow.bin", ContentServerScope.Pattern(100_000));
        _server.Faults.StallAtByte = 10;
        var request = WebRequest.Get(_server.Url + "slow.bin");
        request.SendWebRequest();
        Frame();
        // The reset comes while the answer is held up at byte 10, so the request is certainly
        // still running.
        Engine.Loop.EngineRuntime.Reset(Clock);
        // The next request hooks the pump in again.
        _server.Faults.StallAtByte = -1;
        var next = Run(WebRequest.Get(_server.Url + "xqn/serverVersion.txt"));
        Assert.Equal(WebRequestResult.Success, next.result);
        // The frames run for the second request must not finish the aborted one; it stays not done
        // for good, so code waiting on isDone would not be released by a reset.
        Assert.False(request.isDone);
    }
}
