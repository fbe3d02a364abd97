using Engine.Platform.SignIn;

namespace Engine.Tests.Platform.SignIn;

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class DataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "signin-" + Guid.NewGuid().ToString("N"));

    public DataFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>A sign-in dialog that keeps each question until the test answers it.</summary>
public sealed class AnsweringDialog : ISignInDialog
{
    readonly Queue<Action<bool>> _pending = new();
    public List<string> Messages { get; } = new();

    public void Ask(string message, Action<bool> answer)
    {
        Messages.Add(message);
        _pending.Enqueue(answer);
    }

    public void Answer(bool signIn) => _pending.Dequeue()(signIn);
}
