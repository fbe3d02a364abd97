namespace Engine.Platform.SignIn;

/// <summary>
/// A social sign-in a test drives: it records the calls and keeps each answer until the test gives
/// it (<see cref="FinishLogIn"/>, <see cref="FinishGraph"/>, <see cref="FinishInit"/>).
/// </summary>
public sealed class ScriptedSocialSignIn : ISocialSignIn
{
    readonly Queue<Action<bool>> _logIns = new();
    readonly Queue<Action<IReadOnlyDictionary<string, string>?>> _graphs = new();
    Action? _initComplete;

    public bool IsInitialized { get; set; }
    public bool AdvertiserIdCollectionEnabled { get; set; }
    public bool AutoLogAppEventsEnabled { get; set; } = true;
    public bool IsLoggedIn { get; set; }
    public string AccessTokenText { get; set; } = "";
    public int Activations { get; private set; }
    public int InitCalls { get; private set; }
    public Action<bool>? Hide { get; private set; }
    public List<IReadOnlyList<string>> LogInPermissions { get; } = new();
    public List<string> GraphQueries { get; } = new();
    public int PendingLogIns => _logIns.Count;

    public void Init(Action initComplete, Action<bool> hide)
    {
        InitCalls++;
        _initComplete = initComplete;
        Hide = hide;
    }

    /// <summary>Finishes the initialisation as initialised or not and calls its handler.</summary>
    public void FinishInit(bool initialized)
    {
        IsInitialized = initialized;
        var done = _initComplete;
        _initComplete = null;
        done?.Invoke();
    }

    public void ActivateApp() => Activations++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<bool> answer)
    {
        LogInPermissions.Add(permissions.ToArray());
        _logIns.Enqueue(answer);
    }

    /// <summary>Answers the oldest sign-in: signed in or not.</summary>
    public void FinishLogIn(bool loggedIn)
    {
        IsLoggedIn = loggedIn;
        _logIns.Dequeue()(loggedIn);
    }

    public void GraphGet(string query, Action<IReadOnlyDictionary<string, string>?> answer)
    {
        GraphQueries.Add(query);
        _graphs.Enqueue(answer);
    }

    /// <summary>Answers the oldest graph request with <paramref name="result"/> (null: the request failed).</summary>
    public void FinishGraph(IReadOnlyDictionary<string, string>? result) => _graphs.Dequeue()(result);
}
