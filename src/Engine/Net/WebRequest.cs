using System.Net.Http.Headers;
using Engine.Logging;
using Engine.Loop;

namespace Engine.Net;

/// <summary>
/// An HTTP request for the main thread: make it, set its time-out and headers, send it, then yield
/// the operation (or poll <see cref="isDone"/>) and read the answer. The network work runs off the
/// main thread but never touches this object; the answer is taken in at the start of a frame
/// (<see cref="WebRequestPump"/>), so every field changes only on the main thread, between frames.
/// Certificates are checked the standard way (<see cref="WebTrust"/>); a refused one is a
/// connection error like any other.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Largest body a request takes in unless <see cref="maxResponseBytes"/> says otherwise.</summary>
    public const long DefaultMaxResponseBytes = 64L << 20;

    readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    WebRequestOperation? _operation;
    CancellationTokenSource? _cancel;
    Outcome? _outcome;
    long _received;
    long _expected = -1;
    volatile bool _aborted;

    public WebRequest(string url, string method)
    {
        this.url = url ?? "";
        this.method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST carrying <paramref name="body"/> as <paramref name="contentType"/>.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream")
        => new(url, "POST") { uploadData = body, uploadContentType = contentType };

    public string url { get; }

    public string method { get; }

    /// <summary>Whole seconds the request may take from sending to the last body byte; 0 or less waits for ever.</summary>
    public int timeout { get; set; }

    /// <summary>Body of a POST or PUT; null sends none.</summary>
    public byte[]? uploadData { get; set; }

    public string uploadContentType { get; set; } = "application/octet-stream";

    /// <summary>A body longer than this fails the request (<see cref="WebRequestResult.DataProcessingError"/>) instead of filling memory.</summary>
    public long maxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public bool isDone { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why the request failed, or null on success.</summary>
    public string? error { get; private set; }

    /// <summary>HTTP status of the answer; 0 when none arrived.</summary>
    public long responseCode { get; private set; }

    public bool isNetworkError => result == WebRequestResult.ConnectionError;

    public bool isHttpError => result == WebRequestResult.ProtocolError;

    /// <summary>The body as it arrived (empty for HEAD and failures without a body).</summary>
    public byte[] data { get; private set; } = Array.Empty<byte>();

    /// <summary>The body as UTF-8 text.</summary>
    public string text => data.Length == 0 ? "" : System.Text.Encoding.UTF8.GetString(data);

    /// <summary>0..1 while the body arrives (0 while its length is unknown), 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (isDone) return 1f;
            var expected = Volatile.Read(ref _expected);
            return expected <= 0 ? 0f : Math.Clamp(Volatile.Read(ref _received) / (float)expected, 0f, 1f);
        }
    }

    /// <summary>Adds a request header; call before <see cref="SendWebRequest"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (_operation != null)
        {
            Log.Warning("WebRequest: header " + name + " set after the request was sent; ignored");
            return;
        }
        if (string.IsNullOrEmpty(name)) return;
        _requestHeaders.Add(new(name, value ?? ""));
    }

    /// <summary>A header of the answer (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name)
        => name != null && _responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>
    /// Sends the request (once; a second call returns the same operation). Only on the main thread:
    /// elsewhere the request fails at once with a logged error.
    /// </summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_operation != null) return _operation;
        _operation = new WebRequestOperation(this);
        if (!MainThread.IsMainThread)
        {
            Log.Error("WebRequest: " + url + " was sent from a worker thread; main-thread requests are sent from the main thread only");
            Volatile.Write(ref _outcome, Outcome.Failed(WebRequestResult.ConnectionError, "sent from a worker thread"));
            TakeOutcome();
            return _operation;
        }
        WebRequestPump.Add(this);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Volatile.Write(ref _outcome, Outcome.Failed(WebRequestResult.ConnectionError, "Malformed URL: " + url));
            return _operation;
        }
        _cancel = new CancellationTokenSource();
        if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        HttpRequestMessage message;
        try
        {
            message = BuildMessage(uri);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException)
        {
            Volatile.Write(ref _outcome, Outcome.Failed(WebRequestResult.ConnectionError, "bad request header: " + ex.Message));
            return _operation;
        }
        var token = _cancel.Token;
        var cap = maxResponseBytes;
        var seconds = timeout;
        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync(message, token, cap, seconds).ConfigureAwait(false);
            Volatile.Write(ref _outcome, outcome);
        });
        return _operation;
    }

    /// <summary>Stops a running request; it finishes with a connection error "Request aborted" at the next frame.</summary>
    public void Abort()
    {
        if (isDone || _operation == null) return;
        _aborted = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (uploadData != null)
        {
            var content = new ByteArrayContent(uploadData);
            content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadContentType);
            message.Content = content;
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    async Task<Outcome> RunAsync(HttpRequestMessage message, CancellationToken token, long cap, int seconds)
    {
        try
        {
            using (message)
            using (var response = await NetClients.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
            {
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
                var length = response.Content.Headers.ContentLength ?? -1;
                Volatile.Write(ref _expected, length);
                var code = (int)response.StatusCode;
                byte[] body = Array.Empty<byte>();
                if (method != "HEAD")
                {
                    if (length > cap) return Outcome.Answered(WebRequestResult.DataProcessingError, "the answer of " + length + " bytes is larger than the limit of " + cap, code, headers, body);
                    using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    using var buffer = new MemoryStream(length > 0 ? (int)length : 0);
                    var block = new byte[16384];
                    int n;
                    while ((n = await stream.ReadAsync(block, token).ConfigureAwait(false)) > 0)
                    {
                        if (buffer.Length + n > cap) return Outcome.Answered(WebRequestResult.DataProcessingError, "the answer is larger than the limit of " + cap + " bytes", code, headers, Array.Empty<byte>());
                        buffer.Write(block, 0, n);
                        Volatile.Write(ref _received, buffer.Length);
                    }
                    body = buffer.ToArray();
                }
                if (code >= 400)
                {
                    var status = "HTTP/" + response.Version.ToString(2) + " " + code + " " + response.ReasonPhrase;
                    return Outcome.Answered(WebRequestResult.ProtocolError, status, code, headers, body);
                }
                return Outcome.Answered(WebRequestResult.Success, null, code, headers, body);
            }
        }
        catch (OperationCanceledException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : "Request timeout after " + seconds + " s");
        }
        catch (HttpRequestException ex)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, Describe(ex));
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.Security.Authentication.AuthenticationException)
        {
            return Outcome.Failed(WebRequestResult.DataProcessingError, Describe(ex));
        }
    }

    /// <summary>The failure with its cause: "The SSL connection could not be established" alone does not say why.</summary>
    internal static string Describe(Exception ex)
    {
        var text = ex.Message;
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text;
    }

    /// <summary>Main thread: takes the outcome in if it has arrived; true when the request is done.</summary>
    internal bool TakeOutcome()
    {
        var outcome = Volatile.Read(ref _outcome);
        if (outcome == null) return false;
        if (isDone) return true;
        result = outcome.result;
        error = outcome.error;
        responseCode = outcome.code;
        data = outcome.body;
        _responseHeaders = outcome.headers;
        isDone = true;
        _cancel?.Dispose();
        _cancel = null;
        _operation?.Finish(error);
        return true;
    }

    /// <summary>Engine reset: cancel without running completion handlers of a world that is gone.</summary>
    internal void AbortQuietly()
    {
        _aborted = true;
        try { _cancel?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    sealed class Outcome
    {
        public WebRequestResult result;
        public string? error;
        public int code;
        public byte[] body = Array.Empty<byte>();
        public Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

        public static Outcome Failed(WebRequestResult result, string error) => new() { result = result, error = error };

        public static Outcome Answered(WebRequestResult result, string? error, int code, Dictionary<string, string> headers, byte[] body)
            => new() { result = result, error = error, code = code, headers = headers, body = body };
    }
}
