namespace ScriptApi;

/// <summary>
/// The scene objects a restart leaves standing, by their own exact name: the restart's own object,
/// the log viewer, the crash-report, analytics and store hosts, the developer switches, the
/// test-automation agent, the native plug-ins, and the hosts of the tween engine and the social
/// sign-in SDK. A child of a kept object is kept only when its own name is listed too.
/// </summary>
public static class ReloadKeepList
{
    /// <summary>The name the tween engine gives its host object.</summary>
    public const string TweenHost = "TweenEngine";

    /// <summary>The name the social sign-in SDK gives its host object.</summary>
    public const string SocialSdkHost = "SocialSignIn";

    static readonly HashSet<string> s_names = new(StringComparer.Ordinal)
    {
        "reload", "Reporter", "FireBaseController", "Firebase Services", "BuglyController",
        "DevelopModeController", "PocoSDK(Clone)", "IAPUtil", "Plugins", TweenHost, SocialSdkHost,
    };

    public static IReadOnlyCollection<string> Names => s_names;

    public static bool Contains(string? objectName) => objectName != null && s_names.Contains(objectName);
}
