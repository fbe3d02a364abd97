namespace EndToEnd;

/// <summary>
/// A copy of the demo's sources in a folder of its own, for tests that change a script before the player builds
/// its content from them; deleted with the test.
/// </summary>
public sealed class DemoCopy : IDisposable
{
    public DemoCopy(string prefix)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        CopyTree(Path.Combine(Repository.Root, "demo"), Root);
    }

    /// <summary>The copy's demo folder, the source a <see cref="LaunchPlayer"/> builds from.</summary>
    public string Root { get; }

    /// <summary>The copy's Lua scripts.</summary>
    public string Scripts => Path.Combine(Root, "scripts", "LuaScripts");

    /// <summary>Replaces <paramref name="find"/> in a script of the copy (a path under the scripts folder); the text must be there.</summary>
    public void Replace(string script, string find, string with)
    {
        var file = Path.Combine(Scripts, script);
        string text = File.ReadAllText(file);
        Assert.Contains(find, text);
        File.WriteAllText(file, text.Replace(find, with, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
