namespace AppCore;

/// <summary>
/// The network manager, under the key "NetworkManager". The socket client and its event queue come
/// with the socket work; what is here is what the scripts and the game manager already call.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>Calls the scripts' "Network." + function; null when there is no Lua manager.</summary>
    public static object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Called when "GameManager" goes away; nothing to release.</summary>
    public void Unload()
    {
    }
}
