/*
 * Checks a store of integers and strings that lives in memory and reaches its JSON file only on
 * Save. Tests usually write through one store and open a second on the same path, because only the
 * second shows what is really on disk. The rest covers damaged files, which must not stop the
 * program or lose their content, and use from several threads at once.
 */
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;

namespace Exam3D.Engine.Tests.Storage;

public class KeyValueStoreTests
{
    [Fact]
    public void Values_survive_a_save_and_reopen()
    {
        using var dir = new TempDir();
        // The folder doesn't exist yet, so the store has to make it by the time it saves.
        var store = KeyValueStore.InDataDir(Path.Combine(dir.Path, "new-dir"));
        store.SetInt("桑塔纳_v", 3);
        store.SetString("k3EM", "{\"map\":null}");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        store.Save();

        var again = KeyValueStore.InDataDir(Path.Combine(dir.Path, "new-dir"));
        Assert.Equal(3, again.GetInt("桑塔纳_v"));
        Assert.Equal("{\"map\":null}", again.GetString("k3EM"));
        Assert.False(again.HasKey("gone"));
        // A single file also shows that saving leaves no temporary file behind.
        Assert.Equal(["store.json"], Directory.GetFiles(Path.Combine(dir.Path, "new-dir")).Select(Path.GetFileName));
    }

    [Fact]
    public void Absent_keys_and_keys_of_the_other_kind_give_the_default()
    {
        using var dir = new TempDir();
        var store = new KeyValueStore(dir.File("s.json"));
        store.SetString("text", "7");
        store.SetInt("number", 7);
        // A key of the other kind is treated as absent and not converted: "7" stored as text does
        // not read as the integer 7.
        Assert.Equal((0, -1, "", "d"), (store.GetInt("none"), store.GetInt("text", -1), store.GetString("none"), store.GetString("number", "d")));
        Assert.True(store.HasKey("text"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        using var dir = new TempDir();
        var path = dir.File("s.json");
        new KeyValueStore(path).SetInt("a", 1);
        Assert.False(new KeyValueStore(path).HasKey("a"));
    }

    /// <summary>
    /// The cases are cut-off JSON, an array at the top, a number that isn't whole, a nested object,
    /// and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1")]
    [InlineData("[1]")]
    [InlineData("{\"a\": 1.5}")]
    [InlineData("{\"a\": {\"b\": 1}}")]
    [InlineData("")]
    public void A_damaged_file_starts_empty_with_a_warning_and_is_kept_until_the_next_save(string damaged)
    {
        using var dir = new TempDir();
        var path = dir.File("s.json");
        File.WriteAllText(path, damaged);

        using var log = Log.Capture();
        // Opening the store reads the file, so the warning and the .bad copy come from this line.
        var store = new KeyValueStore(path);
        Assert.False(store.HasKey("a"));
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("damaged") && l.Contains(path + ".bad"));
        Assert.Equal(damaged, File.ReadAllText(path));
        Assert.Equal(damaged, File.ReadAllText(path + ".bad"));

        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, new KeyValueStore(path).GetInt("a"));
        // The save replaces the damaged file, so from here the copy alone holds the old content.
        Assert.Equal(damaged, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void Concurrent_writers_and_savers_leave_a_whole_file()
    {
        using var dir = new TempDir();
        var path = dir.File("s.json");
        var store = new KeyValueStore(path);
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++)
            {
                store.SetInt($"t{t}", i);
                store.SetString($"s{t}_{i % 10}", new string('x', i));
                // Saves at i = 0, 50, 100 and 150 on each worker, so they overlap with writes and
                // with one another.
                if (i % 50 == 0) store.Save();
            }
        });
        store.Save();

        using var log = Log.Capture();
        var again = new KeyValueStore(path);
        // A torn file would be reported as damaged when opened, so no warning means it parsed
        // whole.
        Assert.Empty(log.Lines(LogLevel.Warning));
        // Each worker writes its own key, so its last value, 199, must survive whatever the others
        // do.
        for (int t = 0; t < 8; t++) Assert.Equal(199, again.GetInt($"t{t}"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
