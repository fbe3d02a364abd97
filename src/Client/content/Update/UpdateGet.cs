using Engine.Net;
using Engine.Routines;

namespace AppCore;

/// <summary>
/// One GET of the update road's small requests (content-server probe, version query, notice,
/// URL probe) through the engine's web request, waited for by a step routine: yield
/// <see cref="Wait"/>, then read the outcome. A failure is any HTTP error status, any network
/// error (time-out and refused certificate included) or an error text; <see cref="Error"/> then
/// says which.
/// </summary>
internal sealed class UpdateGet
{
    /// <summary>Largest body these requests take; the replies are a few hundred bytes.</summary>
    public const long MaxBodyBytes = 1 << 20;

    readonly WebRequest m_request;
    readonly WebRequestOperation m_operation;

    UpdateGet(string url, int timeoutSeconds)
    {
        m_request = WebRequest.Get(url);
        m_request.timeout = timeoutSeconds;
        m_request.maxResponseBytes = MaxBodyBytes;
        m_operation = m_request.SendWebRequest();
    }

    /// <summary>Sends a GET to <paramref name="url"/> that gives up after <paramref name="timeoutSeconds"/> whole seconds.</summary>
    public static UpdateGet Send(string url, int timeoutSeconds) => new(url, timeoutSeconds);

    /// <summary>What a step routine yields to wait for the outcome.</summary>
    public IYieldOperation Wait => m_operation;

    public bool Failed => m_request.result != WebRequestResult.Success || !string.IsNullOrEmpty(m_request.error);

    public string Error => string.IsNullOrEmpty(m_request.error)
        ? (m_request.result == WebRequestResult.Success ? "" : m_request.result.ToString())
        : m_request.error!;

    public string Body => m_request.text;

    /// <summary>The value of a response header; null when the answer had none.</summary>
    public string? Header(string name) => m_request.GetResponseHeader(name);
}
