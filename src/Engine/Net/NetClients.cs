namespace Engine.Net;

/// <summary>
/// The one <see cref="HttpClient"/> the engine's requests share, built with the current
/// <see cref="WebTrust"/> and rebuilt when the trust setting changes. Time-outs are per request,
/// so the client's own is off.
/// </summary>
internal static class NetClients
{
    static readonly object s_gate = new();
    static HttpClient? s_client;
    static int s_generation = -1;

    public static HttpClient Shared
    {
        get
        {
            var generation = WebTrust.generation;
            lock (s_gate)
            {
                if (s_client == null || s_generation != generation)
                {
                    // The old client is left to the collector: requests still running on it finish.
                    s_client = new HttpClient(WebTrust.CreateHandler(), disposeHandler: true)
                    {
                        Timeout = Timeout.InfiniteTimeSpan,
                    };
                    s_generation = generation;
                }
                return s_client;
            }
        }
    }
}
