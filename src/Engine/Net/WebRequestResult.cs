namespace Engine.Net;

/// <summary>Where a <see cref="WebRequest"/> stands.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>An answer with a status below 400 arrived whole.</summary>
    Success,
    /// <summary>No answer: the host could not be reached, the certificate was refused, the time-out ran out or the request was aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; the body is still there.</summary>
    ProtocolError,
    /// <summary>An answer arrived but could not be taken (a body over the size limit, a broken transfer).</summary>
    DataProcessingError,
}
