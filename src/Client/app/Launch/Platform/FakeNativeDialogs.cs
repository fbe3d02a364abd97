/// <summary>Native dialogs for tests: records each dialog as its arguments, and can be told to fail.</summary>
public sealed class FakeNativeDialogs : INativeDialogs
{
    public sealed record Shown(string Kind, string[] Arguments);

    public List<Shown> Dialogs { get; } = new();

    /// <summary>When set, every dialog throws it, as a broken activity would.</summary>
    public Exception? Failure { get; set; }

    public Shown? Last => Dialogs.Count == 0 ? null : Dialogs[^1];

    public void ShowPermissionIntroduceDialog(string title, string content, string confirmButton)
        => Record("permission", title, content, confirmButton);

    public void ShowObbCheckErrorDialog(string storeUrl, string downloadUrl, string title, string content, string storeButton, string downloadButton)
        => Record("obb", storeUrl, downloadUrl, title, content, storeButton, downloadButton);

    void Record(string kind, params string[] arguments)
    {
        if (Failure != null) throw Failure;
        Dialogs.Add(new Shown(kind, arguments));
    }
}
