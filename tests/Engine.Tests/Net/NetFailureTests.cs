/*
 * Runs WebRequest and BlockingHttpClient into refusals, time-outs, cancels and an oversized body,
 * and checks the state and error text each leaves. A WebRequest is sent and then carried forward
 * by engine frames, which Finish pumps until isDone; the blocking client returns its outcome
 * straight from the call. SilentServer accepts on a pool thread and holds its sockets until
 * disposed, so a caller stays connected but unanswered. The sockets all use loopback ports picked
 * by the system, so tests do not compete for a fixed one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Net;
using Engine.Tests.Core;
using WebRequest = Engine.Net.WebRequest;

namespace Engine.Tests.Net;

/// <summary>
/// The engine's HTTP on its failure paths, against plain loopback sockets: a port nobody listens on,
/// a server that accepts and never answers, a server that answers plain HTTP. Nothing throws; each
/// failure comes back as a state and an error text.
/// </summary>
public sealed class NetFailureTests : EngineTest
{
    /// <summary>A listener that accepts connections and never writes a byte.</summary>
    sealed class SilentServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps accepted sockets referenced so that they stay open; a closed one would end the
        /// request early and not by its time-out. Shared by the accept loop and Dispose, so it is
        /// used under its own lock.
        /// </summary>
        readonly List<Socket> _held = new();

        public SilentServer()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var socket = await _listener.AcceptSocketAsync();
                        lock (_held) _held.Add(socket);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/x";

        public void Dispose()
        {
            // The listener stops first so that no new connections are taken in while the held ones
            // are closed.
            _listener.Stop();
            lock (_held) foreach (var s in _held) s.Dispose();
        }
    }

    static string ClosedPortUrl()
    {
        // Binding to port 0 has the system hand out a free port; once the probe stops, nothing
        // listens there and a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + "/x";
    }

    /// <summary>
    /// Frames are pumped by hand because the test thread is also the engine's main thread, and
    /// waiting without them would leave the request unfinished. The limit turns a request that
    /// hangs into a failed assert.
    /// </summary>
    WebRequest Finish(WebRequest request, int ms = 10000)
    {
        request.SendWebRequest();
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (!request.isDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
            Frame();
        }
        Assert.True(request.isDone);
        return request;
    }

    [Fact]
    public void A_closed_port_is_a_connection_error()
    {
        var request = Finish(WebRequest.Get(ClosedPortUrl()));
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.True(request.isNetworkError);
        // No reply arrived, so there is no HTTP status and the code stays 0.
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.error));
    }

    [Fact]
    public void A_silent_server_runs_into_the_time_out_in_whole_seconds()
    {
        using var server = new SilentServer();
        var request = WebRequest.Get(server.Url);
        request.timeout = 1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Finish(request);
        // The time-out is 1 s, with slack below for timer rounding; the upper bound stays under
        // the 10 s at which Finish gives up.
        Assert.InRange(clock.ElapsedMilliseconds, 900, 9000);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout after 1 s", request.error);
    }

    [Fact]
    public void An_aborted_request_says_so()
    {
        using var server = new SilentServer();
        var request = WebRequest.Get(server.Url);
        request.SendWebRequest();
        Frame();
        request.Abort();
        // Finish calls SendWebRequest a second time, and the request must still end with the
        // abort's error.
        Finish(request);
        Assert.Equal("Request aborted", request.error);
    }

    [Fact]
    public void A_request_sent_from_a_worker_is_refused_at_once()
    {
        WebRequest? request = null;
        var worker = new Thread(() =>
        {
            request = WebRequest.Get("http://127.0.0.1:1/");
            request.SendWebRequest();
        });
        worker.Start();
        worker.Join();
        // No frame has run since the send, so being done here shows that the refusal happened
        // inside SendWebRequest. Join comes first so that the worker's write to request can be
        // read.
        Assert.True(request!.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.True(Logged.Contains("worker thread"));
    }

    [Fact]
    public void A_body_over_the_limit_is_refused_without_being_kept()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var body = new string('x', 5000);
        _ = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            var buffer = new byte[4096];
            // The request is read before the reply is sent, since closing a socket with unread
            // input can reset the connection and lose the reply.
            await socket.ReceiveAsync(buffer);
            // The body is plain ASCII, so its 5000 characters are also 5000 bytes and
            // Content-Length is exact.
            var reply = "HTTP/1.1 200 OK\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n" + body;
            await socket.SendAsync(Encoding.ASCII.GetBytes(reply));
        });
        var request = WebRequest.Get("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");
        request.maxResponseBytes = 1000;
        Finish(request);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Empty(request.data);
        // The status line had arrived before the body was refused, so 200 stands beside an empty
        // body and an error result.
        Assert.Equal(200, request.responseCode);
    }

    [Fact]
    public void The_blocking_client_times_out_and_cancels_without_throwing()
    {
        using var server = new SilentServer();
        var head = BlockingHttpClient.Shared.Head(server.Url, TimeSpan.FromMilliseconds(300));
        Assert.False(head.succeeded);
        Assert.Equal(0, head.statusCode);
        Assert.Contains("timed out", head.error);

        // The token fires after 200 ms, long before either 30 s limit, so the error must name the
        // cancel and not a time-out.
        using var cancel = new CancellationTokenSource(200);
        var get = BlockingHttpClient.Shared.Get(server.Url, 10, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(30), cancel.Token, out var error);
        Assert.Null(get);
        Assert.Equal("cancelled", error);

        var closed = BlockingHttpClient.Shared.Head(ClosedPortUrl(), TimeSpan.FromSeconds(5));
        Assert.False(closed.succeeded);
        // -1 marks a length that is not known, which differs from an empty body's 0.
        Assert.Equal(-1, closed.contentLength);

        // Only the scheme is out of place here; the text is rejected as a URL, so the call returns
        // null with an error and does not throw.
        var malformed = BlockingHttpClient.Shared.Get("ftp://nowhere/", 0, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1), default, out var malformedError);
        Assert.Null(malformed);
        Assert.StartsWith("Malformed URL", malformedError);
    }
}
