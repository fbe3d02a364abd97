namespace Engine.Platform;

/// <summary>
/// A permission service for tests that behaves like a phone: it asks at run time, grants what
/// <see cref="Granted"/> holds, and keeps requests pending until <see cref="Answer"/> answers them.
/// </summary>
public sealed class FakePermissionService : IPermissionService
{
    readonly Queue<(IReadOnlyList<string> Permissions, Action<string, PermissionAnswer> Answered)> _pending = new();

    public bool AsksAtRunTime { get; set; } = true;

    public HashSet<string> Granted { get; } = new();

    public List<string> GrantedTests { get; } = new();

    public List<IReadOnlyList<string>> Requests { get; } = new();

    public int PendingCount => _pending.Count;

    public bool IsGranted(string permission)
    {
        GrantedTests.Add(permission);
        return Granted.Contains(permission);
    }

    public void Request(IReadOnlyList<string> permissions, Action<string, PermissionAnswer> answered)
    {
        Requests.Add(permissions);
        _pending.Enqueue((permissions, answered));
    }

    /// <summary>Answers the oldest pending request; a grant is remembered in <see cref="Granted"/>.</summary>
    public void Answer(PermissionAnswer answer)
    {
        var (permissions, answered) = _pending.Dequeue();
        foreach (var permission in permissions)
        {
            if (answer == PermissionAnswer.Granted) Granted.Add(permission);
            answered(permission, answer);
        }
    }
}
