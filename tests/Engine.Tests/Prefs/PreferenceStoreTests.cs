/*
 * Exercises PreferenceStore instances directly: timed saving, change detection, saving from a
 * second thread and the layout of the written file. A second store opened on the same path reads
 * what reached the disk, while the first one answers from memory. PlatformScope supplies the
 * folder, so it is created before any path is built.
 */
using Engine.Prefs;
using Engine.Tests.App;

namespace Engine.Tests.Prefs;

[Collection(PlatformCollection.Name)]
public class PreferenceStoreTests
{
    [Fact]
    public void Tick_saves_pending_changes_no_more_often_than_the_interval()
    {
        using var scope = new PlatformScope();
        long now = 10_000;
        var path = Path.Combine(scope.Root, "prefs.json");
        // The injected clock counts milliseconds, so the interval is 3,000: a tick at 12,999
        // writes nothing and the one at 13,000 saves.
        var store = new PreferenceStore(path, () => now) { AutoSaveInterval = TimeSpan.FromSeconds(3) };

        store.SetInt("a", 1);
        now += 2_999;
        store.Tick();
        Assert.False(File.Exists(path));

        now += 1;
        store.Tick();
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));

        store.SetInt("a", 2);
        now += 1_000;
        store.Tick();
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        // Now 16,000, a full interval after the save at 13,000.
        now += 2_000;
        store.Tick();
        Assert.Equal(2, new PreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void Setting_the_same_value_again_is_not_a_change()
    {
        using var scope = new PlatformScope();
        var store = new PreferenceStore(Path.Combine(scope.Root, "prefs.json"));
        store.SetFloat("f", float.NaN);
        store.SetString("s", "x");
        store.Save();

        // NaN is not equal to itself under ==, so a plain comparison would report a change here.
        store.SetFloat("f", float.NaN);
        store.SetString("s", "x");
        Assert.False(store.HasUnsavedChanges);

        store.SetFloat("f", -0f);
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public async Task Saves_from_a_worker_while_the_main_thread_sets_never_corrupt_the_file()
    {
        using var scope = new PlatformScope();
        var path = Path.Combine(scope.Root, "prefs.json");
        var store = new PreferenceStore(path);
        using var stop = new CancellationTokenSource();
        int workerSaves = 0;
        var worker = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Assert.True(store.Save());
                workerSaves++;
            }
        });

        for (int i = 0; i < 20_000; i++)
        {
            // Keys repeat every 2,000 steps, so the last pass, i from 18,000 to 19,999, leaves key
            // k holding 18,000 + k.
            store.SetInt("key" + (i % 2_000), i);
            if (i % 1_000 == 0) Assert.True(PrefsFormat.Read(File.Exists(path) ? File.ReadAllBytes(path) : EmptyFile()).SkippedEntries == 0);
        }
        stop.Cancel();
        // Awaiting rethrows a failed assertion from the worker and makes workerSaves final before
        // it is read.
        await worker;
        store.Save();

        var reopened = new PreferenceStore(path);
        for (int k = 0; k < 2_000; k++) Assert.Equal(18_000 + k, reopened.GetInt("key" + k));
        Assert.True(workerSaves > 0);
    }

    /// <summary>
    /// Stands for the file before the first save; zero bytes would count as damage.
    /// </summary>
    static byte[] EmptyFile()
    {
        using var stream = new MemoryStream();
        PrefsFormat.Write(stream, []);
        return stream.ToArray();
    }

    [Fact]
    public void The_file_states_its_format_and_version()
    {
        using var stream = new MemoryStream();
        PrefsFormat.Write(stream, [new("b", PrefValue.Of(2)), new("a", PrefValue.Of("x"))]);
        var text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        Assert.StartsWith("{\"format\":\"prefs\",\"version\":1,\"values\":{", text);
        Assert.EndsWith("}\n", text);
    }
}
