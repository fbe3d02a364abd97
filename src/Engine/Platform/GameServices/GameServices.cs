using Engine.Platform.SignIn;

namespace Engine.Platform.GameServices;

/// <summary>The game service of this process: the desktop one until the player or a test puts another in its place.</summary>
public static class GameServices
{
    static readonly object Gate = new();
    static IGameServices? s_service;

    public static IGameServices Service
    {
        get
        {
            lock (Gate)
                return s_service ??= new DesktopGameServices(GameServicesStore.FromApplication(), LocalAccountStore.FromApplication(),
                    SignInDialogs.Shared, new GameServicesWindowView());
        }
        set { lock (Gate) s_service = value; }
    }

    /// <summary>Drops a replacement; the desktop service is made again on next use.</summary>
    public static void Reset()
    {
        lock (Gate) s_service = null;
    }
}
