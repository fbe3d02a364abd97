using System.Collections;
using System.Net.Http;
using Engine.Logging;

namespace AppCore;

/// <summary>
/// One GET of the update road's small requests (content-server probe, version query, notice,
/// URL probe), waited for by a step routine: yield <see cref="Wait"/>, then read the outcome. A
/// failure is any HTTP error status, any network error (time-out and refused certificate
/// included) or an error text; <see cref="Error"/> then says which.
/// </summary>
internal sealed class UpdateGet
{
    /// <summary>Largest body these requests take; the replies are a few hundred bytes.</summary>
    public const int MaxBodyBytes = 1 << 20;

    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true }) { Timeout = Timeout.InfiniteTimeSpan };

    readonly Task m_task;
    Dictionary<string, string> m_headers = new(StringComparer.OrdinalIgnoreCase);

    UpdateGet(string url, int timeoutSeconds) => m_task = Run(url, timeoutSeconds);

    public string Url { get; private set; } = "";
    public bool Failed { get; private set; } = true;
    public string Error { get; private set; } = "";
    public string Body { get; private set; } = "";

    /// <summary>Sends a GET to <paramref name="url"/> that gives up after <paramref name="timeoutSeconds"/> seconds.</summary>
    public static UpdateGet Send(string url, int timeoutSeconds) => new(url, timeoutSeconds) { Url = url };

    /// <summary>What a step routine yields to wait for the outcome.</summary>
    public IEnumerator Wait()
    {
        while (!m_task.IsCompleted) yield return null;
    }

    /// <summary>The value of a response header; null when the answer had none.</summary>
    public string? Header(string name) => m_headers.TryGetValue(name, out var value) ? value : null;

    async Task Run(string url, int timeoutSeconds)
    {
        try
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds)));
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var header in response.Headers) headers[header.Key] = string.Join(",", header.Value);
            foreach (var header in response.Content.Headers) headers[header.Key] = string.Join(",", header.Value);
            m_headers = headers;
            var bytes = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            if (bytes.Length > MaxBodyBytes)
            {
                Error = "the answer is longer than " + MaxBodyBytes + " bytes";
                return;
            }
            Body = System.Text.Encoding.UTF8.GetString(bytes);
            if ((int)response.StatusCode >= 400)
            {
                Error = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                return;
            }
            Failed = false;
        }
        catch (OperationCanceledException)
        {
            Error = "Request timeout";
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or UriFormatException or ArgumentException)
        {
            Error = ex.Message;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "update request " + url);
            Error = ex.Message;
        }
    }
}
