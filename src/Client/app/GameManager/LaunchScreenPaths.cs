using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace AppCore;

/// <summary>
/// Where the launch screen's objects sit in the scene "launch", and how they are looked up. The
/// root is found among the active roots; everything below it through the transforms, so an
/// object the scene keeps hidden (the dialog, a label) is still found. A missing object is logged
/// once per path and process, and the caller carries on without it.
/// </summary>
public static class LaunchScreenPaths
{
    public const string LaunchRoot = "Launch";
    public const string Canvas = "Launch/LaunchUI/LaunchCanvas";
    public const string Loading = Canvas + "/emploading";
    public const string StatusCode = Loading + "/txtStatusCode";
    public const string Slider = Loading + "/sldLoading";
    public const string SliderTexts = Slider + "/texts";
    public const string PercentText = "txtPercent";
    public const string ContentText = "txtContent";
    public const string Uid = Loading + "/txtUid";
    public const string SupportLabel = Loading + "/CustomService/btnCustomService/Text";
    public const string Dialog = Loading + "/RemindDialog";
    public const string UICamera = Canvas + "/UICamera";

    static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);

    /// <summary>The object at a full path from the root "Launch"; null (logged once) when it is not there.</summary>
    public static GameObject? Find(string path)
    {
        var found = FindQuietly(path);
        if (found == null) ReportMissing(path);
        return found;
    }

    /// <summary>As <see cref="Find"/>, without the log line (for callers that only ask whether the launch screen is up).</summary>
    public static GameObject? FindQuietly(string path)
    {
        var slash = path.IndexOf('/');
        var root = GameObject.Find("/" + (slash < 0 ? path : path[..slash]));
        if (root == null || slash < 0) return root;
        var child = root.transform.Find(path[(slash + 1)..]);
        return child != null ? child.gameObject : null;
    }

    /// <summary>A child of <paramref name="parent"/> by relative path; null (logged once) when it is not there.</summary>
    public static GameObject? Child(GameObject? parent, string relative)
    {
        if (parent == null) return null;
        var child = parent.transform.Find(relative);
        if (child != null) return child.gameObject;
        ReportMissing(parent.name + "/" + relative);
        return null;
    }

    /// <summary>The component on the object at <paramref name="path"/>; null (logged once) when either is missing.</summary>
    public static T? Get<T>(string path) where T : Component
    {
        var go = Find(path);
        if (go == null) return null;
        var component = go.GetComponent<T>();
        if (component == null) ReportMissing(path + " (" + typeof(T).Name + ")");
        return component;
    }

    /// <summary>Sets the text of a label when it is there; a missing label only costs its text.</summary>
    public static void SetText(Text? label, string? value)
    {
        if (label != null) label.text = value ?? "";
    }

    public static void SetActive(GameObject? go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    /// <summary>Forgets which missing objects were reported (tests start from a fresh launch screen).</summary>
    internal static void ForgetReports()
    {
        lock (s_reported) s_reported.Clear();
    }

    static void ReportMissing(string path)
    {
        lock (s_reported)
        {
            if (!s_reported.Add(path)) return;
        }
        Log.Warning("launch screen: the object " + path + " is missing; the start-up goes on without it");
    }
}
