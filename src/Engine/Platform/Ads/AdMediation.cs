namespace Engine.Platform.Ads;

/// <summary>The ad network of this process: the desktop one until the player or a test puts another in its place.</summary>
public static class AdMediation
{
    static readonly object Gate = new();
    static IAdMediation? s_service;

    public static IAdMediation Service
    {
        get { lock (Gate) return s_service ??= new DesktopAdMediation(new DesktopAdMediationOptions()); }
        set { lock (Gate) s_service = value; }
    }

    /// <summary>Drops a replacement; the desktop network is made again on next use.</summary>
    public static void Reset()
    {
        lock (Gate) s_service = null;
    }
}
