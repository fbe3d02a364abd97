/*
 * Checks how Application settles its data, cache and packaged content folders: a configured path
 * wins, otherwise a default is built, on Linux from the XDG variables and the company and product
 * names. PlatformScope already configures the data and cache folders, so tests of the defaults
 * call ResetForTests before anything else. The XDG tests then install a fake environment reader,
 * which keeps the machine's own variables out of the result. Refused settings and folders that
 * cannot be created show up in the log, not as exceptions.
 */
using Engine.App;
using Engine.Logging;

namespace Engine.Tests.App;

[Collection(PlatformCollection.Name)]
public class ApplicationPathsTests
{
    [Fact]
    public void Configured_folders_are_used_and_the_writable_ones_created_on_demand()
    {
        using var scope = new PlatformScope();
        var persistent = Path.Combine(scope.Root, "a", "persistent");
        var packaged = Path.Combine(scope.Root, "packaged");
        var temp = Path.Combine(scope.Root, "b", "temp");
        Application.ConfigurePaths(persistent, packaged, temp);

        // Reading the property is what creates the folder, along with its missing parent "a", so
        // the Exists checks have to come after the reads.
        Assert.Equal(persistent, Application.persistentDataPath);
        Assert.Equal(temp, Application.temporaryCachePath);
        Assert.True(Directory.Exists(persistent));
        Assert.True(Directory.Exists(temp));

        // Packaged content is read-only: asking for it must not invent an empty folder.
        Assert.Equal(packaged, Application.streamingAssetsPath);
        Assert.False(Directory.Exists(packaged));
        // The path is returned even though the folder is missing; the warning is the one sign of
        // it.
        Assert.True(scope.Logged("packaged content folder", LogLevel.Warning));
    }

    [Fact]
    public void A_null_setting_keeps_the_earlier_one_and_a_relative_one_is_made_absolute()
    {
        using var scope = new PlatformScope();
        Application.ConfigurePaths(packaged: "relative/content");
        // Null means "not given", so this call must not wipe the packaged path set just before.
        // The persistent path is still the one from PlatformScope.
        Application.ConfigurePaths(persistent: null, packaged: null, temp: null);
        Assert.Equal(Path.GetFullPath("relative/content"), Application.streamingAssetsPath);
        Assert.Equal(scope.DataFolder, Application.persistentDataPath);
    }

    /// <summary>
    /// The third value holds a NUL character, which Path.GetFullPath rejects with an exception, so
    /// the setting has to be caught and refused, leaving the earlier folder in force.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("bad\0name")]
    public void A_blank_or_malformed_setting_is_refused_with_a_warning(string value)
    {
        using var scope = new PlatformScope();
        Application.ConfigurePaths(persistent: value);
        Assert.Equal(scope.DataFolder, Application.persistentDataPath);
        Assert.True(scope.Logged("ignoring", LogLevel.Warning));
    }

    /// <summary>
    /// Null, empty and relative values all fall back to .local/share under HOME, since the XDG
    /// rules accept absolute paths alone. The "/xdg" row becomes Root + "/xdg" in the body, which
    /// gives Root/xdg/Acme Games/Space Farm.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "xdg/Acme Games/Space Farm")]
    [InlineData(null, "home/.local/share/Acme Games/Space Farm")]
    [InlineData("", "home/.local/share/Acme Games/Space Farm")]
    [InlineData("relative/xdg", "home/.local/share/Acme Games/Space Farm")]
    public void The_default_data_folder_follows_XDG_DATA_HOME(string? xdg, string expectedUnderRoot)
    {
        // XDG folders apply to Linux, so on other systems the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        using var scope = new PlatformScope();
        Application.ResetForTests();
        // An absolute value in the table is taken to be under the test's own folder.
        if (xdg is ['/', ..]) xdg = scope.Root + xdg;
        // The default must come from these two entries; a name not listed reads as null, like an
        // unset variable.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = Path.Combine(scope.Root, "home") };
        Application.SetEnvironmentReader(name => env.GetValueOrDefault(name));
        Application.ConfigureIdentity(companyName: "Acme Games", productName: "Space Farm");

        Assert.Equal(Path.Combine(scope.Root, expectedUnderRoot), Application.persistentDataPath);
        Assert.True(Directory.Exists(Application.persistentDataPath));
    }

    [Theory]
    [InlineData("cachehome", "cachehome/Acme/Farm")]
    [InlineData(null, "home/.cache/Acme/Farm")]
    public void The_default_cache_folder_follows_XDG_CACHE_HOME(string? xdgUnderRoot, string expectedUnderRoot)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var scope = new PlatformScope();
        Application.ResetForTests();
        // Here the table value is joined to the root first, so the variable is either absolute or
        // unset. The fallback is .cache under HOME.
        var env = new Dictionary<string, string?>
        {
            ["XDG_CACHE_HOME"] = xdgUnderRoot == null ? null : Path.Combine(scope.Root, xdgUnderRoot),
            ["HOME"] = Path.Combine(scope.Root, "home"),
        };
        Application.SetEnvironmentReader(name => env.GetValueOrDefault(name));
        Application.ConfigureIdentity(companyName: "Acme", productName: "Farm");

        Assert.Equal(Path.Combine(scope.Root, expectedUnderRoot), Application.temporaryCachePath);
    }

    [Fact]
    public void Names_that_are_not_folder_names_are_made_safe()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var scope = new PlatformScope();
        Application.ResetForTests();
        Application.SetEnvironmentReader(name => name == "XDG_DATA_HOME" ? scope.Root : null);
        // Used as they stand, "../.." would climb out of the data folder and "A/B" would become
        // two nested folders.
        Application.ConfigureIdentity(companyName: "../..", productName: "A/B");

        var path = Application.persistentDataPath;
        // The separator at the end of the prefix matters: without it a sibling folder whose name
        // merely begins like Root would pass as well.
        Assert.StartsWith(scope.Root + Path.DirectorySeparatorChar, path);
        Assert.Equal("A_B", Path.GetFileName(path));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_logged_once_and_never_throws()
    {
        using var scope = new PlatformScope();
        var blocker = Path.Combine(scope.Root, "a-file");
        File.WriteAllText(blocker, "not a folder");
        // A path below a regular file cannot be created whatever rights the user has, which makes
        // this failure repeatable on any machine.
        var impossible = Path.Combine(blocker, "data");
        Application.ConfigurePaths(persistent: impossible);

        Assert.Equal(impossible, Application.persistentDataPath);
        // The second read must give the same path without logging again, which the single error
        // below confirms.
        Assert.Equal(impossible, Application.persistentDataPath);

        var errors = scope.LogLines.Entries.Where(e => e.Level == LogLevel.Error && e.Message.Contains("cannot be created")).ToList();
        Assert.Single(errors);
        Assert.Contains(impossible, errors[0].Message);
    }

    [Fact]
    public void By_default_the_packaged_content_sits_in_the_install_folder()
    {
        using var scope = new PlatformScope();
        Application.ResetForTests();
        // AppContext.BaseDirectory ends with a separator and dataPath does not, hence the trimming
        // before the comparison.
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), Application.dataPath);
        Assert.Equal(Path.Combine(Application.dataPath, "content"), Application.streamingAssetsPath);
    }
}
