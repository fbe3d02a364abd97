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
    static IDeviceFacts? s_facts;
    static IPingService? s_ping;
    static int s_pingFallbackPort = 80;
    static IStoreChannel? s_storeChannel;
    static IPermissionService? s_permissions;
    static ITextInputOverlay? s_textInput;
    static int s_desktopKeyboardHeight;
    static int s_desktopNotchHeight, s_desktopBottomExtraHeight;
    static IClipboard s_clipboard = new MemoryClipboard();
    static Func<DesktopDeviceOptions> s_desktopOptions = DesktopDeviceOptions.FromApplication;

    public static IDeviceActivity Activity
    {
        get { lock (Gate) return s_activity ??= new DesktopDeviceActivity(s_desktopOptions()); }
        set { lock (Gate) s_activity = value; }
    }

    /// <summary>Device facts of the second host activity (hardware ids, OS, model, screen).</summary>
    public static IDeviceFacts Facts
    {
        get { lock (Gate) return s_facts ??= new DesktopDeviceFacts(); }
        set { lock (Gate) s_facts = value; }
    }

    /// <summary>Round-trip measurements; the desktop one falls back to a TCP connect to <see cref="PingFallbackPort"/>.</summary>
    public static IPingService Ping
    {
        get { lock (Gate) return s_ping ??= new DesktopPingService(s_pingFallbackPort); }
        set { lock (Gate) s_ping = value; }
    }

    /// <summary>The port the desktop ping connects to when ICMP is not allowed (the game server's). Kept across <see cref="Reset"/>.</summary>
    public static int PingFallbackPort
    {
        get { lock (Gate) return s_pingFallbackPort; }
        set
        {
            lock (Gate)
            {
                s_pingFallbackPort = value is > 0 and <= 65535 ? value : 80;
                if (s_ping is DesktopPingService) s_ping = null;
            }
        }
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

    /// <summary>The text field drawn over the game with its own keyboard.</summary>
    public static ITextInputOverlay TextInput
    {
        get { lock (Gate) return s_textInput ??= new DesktopTextInputOverlay(s_desktopKeyboardHeight); }
        set { lock (Gate) s_textInput = value; }
    }

    /// <summary>
    /// The height in pixels of the desktop keyboard, for the desktop overlay in use and every one made later
    /// (0: a share of the window). Kept across <see cref="ResetTextInput"/>.
    /// </summary>
    public static int DesktopKeyboardHeight
    {
        get { lock (Gate) return s_desktopKeyboardHeight; }
        set
        {
            lock (Gate)
            {
                s_desktopKeyboardHeight = Math.Max(0, value);
                if (s_textInput is DesktopTextInputOverlay desktop) desktop.ConfiguredHeight = s_desktopKeyboardHeight;
            }
        }
    }

    /// <summary>
    /// The notch the desktop pretends to have, in screen pixels (0: none), so layouts made for phones can be
    /// tried on a desktop. Kept across <see cref="ResetTextInput"/>.
    /// </summary>
    public static int DesktopNotchHeight
    {
        get { lock (Gate) return s_desktopNotchHeight; }
        set { lock (Gate) s_desktopNotchHeight = Math.Max(0, value); }
    }

    /// <summary>The bottom inset (a home-indicator strip) the desktop pretends to have, in screen pixels (0: none).</summary>
    public static int DesktopBottomExtraHeight
    {
        get { lock (Gate) return s_desktopBottomExtraHeight; }
        set { lock (Gate) s_desktopBottomExtraHeight = Math.Max(0, value); }
    }

    /// <summary>Forgets the text-input overlay (a new desktop one is made on next use) and its handlers.</summary>
    public static void ResetTextInput()
    {
        lock (Gate) s_textInput = null;
        TextInputEvents.ResetHandlers();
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
            s_facts = null;
            s_ping = null;
            s_storeChannel = null;
            s_permissions = null;
            s_clipboard = new MemoryClipboard();
            s_desktopOptions = DesktopDeviceOptions.FromApplication;
            s_desktopKeyboardHeight = 0;
            s_desktopNotchHeight = 0;
            s_desktopBottomExtraHeight = 0;
        }
        ResetTextInput();
        Purchasing.Purchasing.Reset();
        Ads.AdMediation.Reset();
        Attribution.Attribution.Reset();
        Support.SupportDesk.Reset();
    }
}
