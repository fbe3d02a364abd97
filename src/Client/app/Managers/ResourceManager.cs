namespace AppCore;

/// <summary>
/// The content facade, under the key "ResourceManager". Its loaders, name map and asset calls come
/// with the content work; until then it is ready as soon as it is asked to initialise.
/// </summary>
public class ResourceManager : Manager
{
    /// <summary>Whether <see cref="Initialize"/> has completed in this start.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Sets up the content facade and calls <paramref name="completion"/> when it is ready.</summary>
    public void Initialize(string? manifestName, Action? completion)
    {
        IsInitialized = true;
        completion?.Invoke();
    }
}
