namespace Engine.Platform;

/// <summary>A desktop grants every permission without asking; requests are answered at once.</summary>
public sealed class DesktopPermissionService : IPermissionService
{
    public bool AsksAtRunTime => false;

    public bool IsGranted(string permission) => true;

    public void Request(IReadOnlyList<string> permissions, Action<string, PermissionAnswer> answered)
    {
        foreach (var permission in permissions) answered(permission, PermissionAnswer.Granted);
    }
}
