using Engine.Routines;

namespace Engine.Net;

/// <summary>The operation of a sent <see cref="WebRequest"/>: routines yield it, and it completes in the frame the answer is taken in.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Progress(float value) => SetProgress(value);

    internal void Finish(string? failure) => Complete(failure);
}
