using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// HTTP for worker threads: each call blocks until it has its answer, its time-out ran out or it was
/// cancelled, and none of them throws; failures come back as an error text. HEAD, GET with a byte
/// range, a time-out for the request (up to the answer's headers) and one for each read of the body.
/// It shares the engine's client and trust (<see cref="WebTrust"/>). Never call it on the main thread:
/// it blocks the frame.
/// </summary>
public sealed class BlockingHttpClient
{
    public static BlockingHttpClient Shared { get; } = new();

    /// <summary>Asks for the headers of <paramref name="url"/>.</summary>
    public HttpHeadResult Head(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        if (!TryUri(url, out var uri, out var bad)) return new HttpHeadResult(0, "", -1, bad);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout > TimeSpan.Zero) limit.CancelAfter(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Head, uri);
            using var response = NetClients.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).GetAwaiter().GetResult();
            var code = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength ?? -1;
            var error = response.IsSuccessStatusCode ? null : "HTTP " + code + " " + response.ReasonPhrase;
            return new HttpHeadResult(code, response.StatusCode.ToString(), length, error);
        }
        catch (OperationCanceledException)
        {
            return new HttpHeadResult(0, "", -1, cancel.IsCancellationRequested ? "cancelled" : "timed out after " + timeout.TotalMilliseconds + " ms");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            return new HttpHeadResult(0, "", -1, WebRequest.Describe(ex));
        }
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/>, from byte <paramref name="rangeStart"/> to the end when it
    /// is above 0. Returns the open answer (any status; the caller disposes it), or null with
    /// <paramref name="error"/> when none arrived within <paramref name="requestTimeout"/>. Each read of
    /// the body then has <paramref name="readTimeout"/>.
    /// </summary>
    public HttpBodyResponse? Get(string url, long rangeStart, TimeSpan requestTimeout, TimeSpan readTimeout, CancellationToken cancel, out string? error)
    {
        error = null;
        if (!TryUri(url, out var uri, out error)) return null;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (requestTimeout > TimeSpan.Zero) limit.CancelAfter(requestTimeout);
        HttpResponseMessage? response = null;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (rangeStart > 0) message.Headers.Range = new RangeHeaderValue(rangeStart, null);
            response = NetClients.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).GetAwaiter().GetResult();
            var stream = response.Content.ReadAsStreamAsync(limit.Token).GetAwaiter().GetResult();
            return new HttpBodyResponse(response, stream, readTimeout, cancel);
        }
        catch (OperationCanceledException)
        {
            response?.Dispose();
            error = cancel.IsCancellationRequested ? "cancelled" : "timed out after " + requestTimeout.TotalMilliseconds + " ms";
            return null;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            response?.Dispose();
            error = WebRequest.Describe(ex);
            return null;
        }
    }

    static bool TryUri(string url, out Uri uri, out string? error)
    {
        error = null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        error = "Malformed URL: " + url;
        return false;
    }
}

/// <summary>The answer to a HEAD: status 0 and an error when none arrived; a length of -1 when the server gave none.</summary>
public readonly record struct HttpHeadResult(int statusCode, string statusName, long contentLength, string? error)
{
    /// <summary>An answer with a success status arrived.</summary>
    public bool succeeded => error == null;
}

/// <summary>
/// An open answer to a GET. <see cref="Read"/> takes the next block of the body within the read
/// time-out; the answer and its connection are released by <see cref="Dispose"/>.
/// </summary>
public sealed class HttpBodyResponse : IDisposable
{
    readonly HttpResponseMessage _response;
    readonly Stream _body;
    readonly TimeSpan _readTimeout;
    CancellationTokenSource _timer;
    readonly CancellationToken _cancel;

    internal HttpBodyResponse(HttpResponseMessage response, Stream body, TimeSpan readTimeout, CancellationToken cancel)
    {
        _response = response;
        _body = body;
        _readTimeout = readTimeout;
        _cancel = cancel;
        _timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        statusCode = (int)response.StatusCode;
        statusName = response.StatusCode.ToString();
        contentLength = response.Content.Headers.ContentLength ?? -1;
        rangeStart = response.Content.Headers.ContentRange is { From: long from } ? from : -1;
    }

    public int statusCode { get; }

    /// <summary>The status as a name ("OK", "PartialContent").</summary>
    public string statusName { get; }

    /// <summary>Length of this answer's body; -1 when the server gave none.</summary>
    public long contentLength { get; }

    /// <summary>First byte of a partial answer (Content-Range), or -1.</summary>
    public long rangeStart { get; }

    public bool succeeded => statusCode is >= 200 and < 300;

    /// <summary>
    /// Reads up to <paramref name="buffer"/>.Length bytes: the count (0 at the end of the body), or -1
    /// with <paramref name="error"/> when the read failed, ran out of time or was cancelled.
    /// </summary>
    public int Read(Memory<byte> buffer, out string? error)
    {
        error = null;
        try
        {
            if (_readTimeout > TimeSpan.Zero) _timer.CancelAfter(_readTimeout);
            var pending = _body.ReadAsync(buffer, _timer.Token);
            var n = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
            // A timer that fired just as the read finished cannot be reset: the next read gets a fresh one.
            if (!_timer.TryReset())
            {
                if (_cancel.IsCancellationRequested)
                {
                    error = "cancelled";
                    return -1;
                }
                _timer.Dispose();
                _timer = CancellationTokenSource.CreateLinkedTokenSource(_cancel);
            }
            return n;
        }
        catch (OperationCanceledException)
        {
            error = _cancel.IsCancellationRequested ? "cancelled" : "read timed out after " + _readTimeout.TotalMilliseconds + " ms";
            return -1;
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException or InvalidOperationException or ObjectDisposedException)
        {
            error = WebRequest.Describe(ex);
            return -1;
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        _body.Dispose();
        _response.Dispose();
    }
}
