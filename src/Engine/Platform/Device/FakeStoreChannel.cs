namespace Engine.Platform;

/// <summary>A store channel for tests: requests are recorded, answers are sent with <see cref="Answer"/>.</summary>
public sealed class FakeStoreChannel : IStoreChannel
{
    public List<(string Method, string[] Args)> Calls { get; } = new();

    public event Action<string, string>? Message;

    public void Call(string method, params string[] args) => Calls.Add((method, args ?? Array.Empty<string>()));

    /// <summary>Sends an answer as the store would: a callback name and its data.</summary>
    public void Answer(string callback, string data) => Message?.Invoke(callback, data);

    public bool HasListeners => Message != null;
}
