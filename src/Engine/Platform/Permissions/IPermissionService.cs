namespace Engine.Platform;

/// <summary>How the player answered a permission request.</summary>
public enum PermissionAnswer
{
    Granted,
    Denied,
    /// <summary>Denied, and the player asked not to be asked again.</summary>
    DeniedDontAskAgain,
}

/// <summary>
/// Runtime permissions of a phone: a granted test by permission name, and a request whose answer
/// arrives on the main thread, once per requested permission, as one of the three answers.
/// </summary>
public interface IPermissionService
{
    /// <summary>Whether this device asks the player for permissions at run time at all.</summary>
    bool AsksAtRunTime { get; }

    bool IsGranted(string permission);

    /// <summary>Asks for <paramref name="permissions"/>; <paramref name="answered"/> gets (permission, answer).</summary>
    void Request(IReadOnlyList<string> permissions, Action<string, PermissionAnswer> answered);
}
