namespace Player;

/// <summary>Finds the demo content that the build produces, so a bare run shows the demo.</summary>
public static class ContentLocator
{
    /// <summary>The nearest "build/content" above the executable, else "content" beside it.</summary>
    public static string DefaultContentDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "content");
            if (Directory.Exists(candidate)) return candidate;
            if (dir.Name == "build" && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
