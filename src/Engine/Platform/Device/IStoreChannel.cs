namespace Engine.Platform;

/// <summary>
/// An alternative store channel reached through the device activity: sign-in, goods and
/// payment requests go out by method name, and the channel answers later with a message
/// (callback name, data) to the game's host object, on the main thread.
/// </summary>
public interface IStoreChannel
{
    void Call(string method, params string[] args);

    /// <summary>Raised with (callback name, data) when the channel answers.</summary>
    event Action<string, string>? Message;
}
