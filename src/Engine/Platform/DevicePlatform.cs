namespace Engine.Platform;

/// <summary>
/// The phone services of this process. Each starts as its desktop implementation when first
/// asked for; the player or a test may put another in its place. Callers read these at each
/// call instead of keeping them, so a replacement takes effect at once.
/// </summary>
public static class DevicePlatform
{
    static readonly object Gate = new();
    static IDeviceActivity? s_activity;
    static IStoreChannel? s_storeChannel;
    static IPermissionService? s_permissions;
    static IClipboard s_clipboard = new MemoryClipboard();
    static Func<DesktopDeviceOptions> s_desktopOptions = DesktopDeviceOptions.FromApplication;

    public static IDeviceActivity Activity
    {
        get { lock (Gate) return s_activity ??= new DesktopDeviceActivity(s_desktopOptions()); }
        set { lock (Gate) s_activity = value; }
    }

    public static IStoreChannel StoreChannel
    {
        get { lock (Gate) return s_storeChannel ??= new DesktopStoreChannel(); }
        set { lock (Gate) s_storeChannel = value; }
    }

    public static IPermissionService Permissions
    {
        get { lock (Gate) return s_permissions ??= new DesktopPermissionService(); }
        set { lock (Gate) s_permissions = value; }
    }

    /// <summary>The system clipboard; the window layer replaces the in-memory one with the real one.</summary>
    public static IClipboard Clipboard
    {
        get { lock (Gate) return s_clipboard; }
        set { lock (Gate) s_clipboard = value ?? new MemoryClipboard(); }
    }

    /// <summary>Where the desktop activity takes its folders and facts from when it is first made (by default the application's).</summary>
    public static void UseDesktopOptions(Func<DesktopDeviceOptions> options)
    {
        lock (Gate) s_desktopOptions = options;
    }

    /// <summary>Drops every replacement; the desktop implementations are made again on next use.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            s_activity = null;
            s_storeChannel = null;
            s_permissions = null;
            s_clipboard = new MemoryClipboard();
            s_desktopOptions = DesktopDeviceOptions.FromApplication;
        }
        Purchasing.Purchasing.Reset();
    }
}
