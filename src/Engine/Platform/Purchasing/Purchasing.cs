namespace Engine.Platform.Purchasing;

/// <summary>The purchasing service of this process: the desktop store until the player or a test puts another in its place.</summary>
public static class Purchasing
{
    static readonly object Gate = new();
    static IPurchasingService? s_service;

    public static IPurchasingService Service
    {
        get { lock (Gate) return s_service ??= new DesktopPurchasingService(DesktopPurchasingOptions.FromApplication()); }
        set { lock (Gate) s_service = value; }
    }

    /// <summary>Drops a replacement; the desktop store is made again on next use.</summary>
    public static void Reset()
    {
        lock (Gate) s_service = null;
    }
}
