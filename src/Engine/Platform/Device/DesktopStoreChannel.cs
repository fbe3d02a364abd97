using Engine.Logging;

namespace Engine.Platform;

/// <summary>
/// A desktop has no alternative store: requests are logged by method name and never answered.
/// Arguments stay out of the log, since they can be purchase tokens.
/// </summary>
public sealed class DesktopStoreChannel : IStoreChannel
{
    public void Call(string method, params string[] args)
        => Log.Info("store channel: no store on this desktop; " + method + " with " + (args?.Length ?? 0) + " argument(s) is not answered");

    public event Action<string, string>? Message
    {
        add { }
        remove { }
    }
}
