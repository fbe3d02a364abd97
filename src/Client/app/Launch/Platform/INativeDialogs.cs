/// <summary>
/// The phone's own dialogs that the launch scene opens before the game's UI can: the storage
/// permission introduction and the expansion-file error. On a phone the device activity draws
/// them and answers the permission introduction with the message "permissionDialogCallBack" to
/// the object "Launch". <see cref="DesktopNativeDialogs"/> draws them in the launch screen's own
/// dialog; tests use <see cref="FakeNativeDialogs"/>.
/// </summary>
public interface INativeDialogs
{
    /// <summary>Explains why the game needs the storage permission; its button answers with "permissionDialogCallBack".</summary>
    void ShowPermissionIntroduceDialog(string title, string content, string confirmButton);

    /// <summary>Says the game data is damaged and offers the store page or a direct download.</summary>
    void ShowObbCheckErrorDialog(string storeUrl, string downloadUrl, string title, string content, string storeButton, string downloadButton);
}

/// <summary>The native dialogs of this process; the desktop ones until something replaces them.</summary>
public static class NativeDialogs
{
    static INativeDialogs? s_current;

    public static INativeDialogs Current
    {
        get => s_current ??= new DesktopNativeDialogs();
        set => s_current = value;
    }

    /// <summary>Drops a replacement; the desktop dialogs are made again on next use.</summary>
    public static void Reset() => s_current = null;
}
