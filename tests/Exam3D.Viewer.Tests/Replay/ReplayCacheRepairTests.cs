/*
 * Checks that a damaged or half-written cache heals on a later replay and that a bad download does
 * not spoil a good cache. Fixture sets up a server with sound content, Play runs one replay to its
 * first record, and Spoil damages a cached file that FileOf locates. The tests then read the
 * request list and the cache folders to see what was fetched again and what was kept. Cache state
 * lives in the TempDir, so two fixtures sharing one act like a restarted viewer.
 */
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>Caches left half-written by a crash or a cut download: the next replay repairs them.</summary>
public sealed class ReplayCacheRepairTests
{
    public enum Entry { Venue, Car, Track }
    public enum Damage { Empty, Truncated, Folder }

    /// <summary>Made in the test's own flow, not in an async helper: the fixture's log capture and cache root
    /// belong to the flow that makes them.</summary>
    static ReplayFixture Fixture(ReplayServer server, TempDir? data = null)
    {
        var f = new ReplayFixture(server.BaseUrl, data: data);
        // Sound answers for the whole chain; a test that needs a bad one overwrites it after this
        // call and before its command.
        server.Files["VenueA.zip"] = ReplayContent.VenueZip("VenueA", 3);
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        server.ResultAnswer = ReplayContent.Result("CarA", 90, ReplayContent.Records(3));
        server.CarVersionAnswer = ReplayContent.CarVersion(1);
        return f;
    }

    static string Cache(ReplayFixture f, string relative) => Path.Combine(f.Data.Path, "exam3D", relative);

    static void Play(ReplayFixture f, string what)
    {
        // Taken before the command, because traceData from an earlier replay would satisfy the
        // second half of the condition at once.
        int before = f.Starts;
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Starts > before && f.Replay.traceData is { parseTime: > 0 }, what);
    }

    static void Spoil(string file, Damage damage)
    {
        if (damage == Damage.Folder)
        {
            // A folder where the file belongs, with something inside.
            File.Delete(file);
            // Creates the folder under the file's own name plus a child, so a repair has to remove
            // a folder that is not empty.
            Directory.CreateDirectory(Path.Combine(file, "inside"));
            return;
        }
        var bytes = File.ReadAllBytes(file);
        // Half is rounded down: 1001 bytes leave the first 500. The bytes are read before the
        // write, which replaces the whole file.
        File.WriteAllBytes(file, damage == Damage.Empty ? [] : bytes[..(bytes.Length / 2)]);
    }

    /// <summary>
    /// These paths follow the names used by Fixture and Play: venue VenueA version 3, car CarA,
    /// user U1 and score S1.
    /// </summary>
    static string FileOf(ReplayFixture f, Entry entry) => entry switch
    {
        Entry.Venue => Cache(f, "K3/Venue/v_VenueA_3/VenueA.cd"),
        Entry.Car => Cache(f, "Car/CarA/CarA.cm"),
        _ => Cache(f, "K3/Track/U1_track_S1.tr"),
    };

    [Theory]
    [InlineData(Entry.Venue, Damage.Empty)]
    [InlineData(Entry.Venue, Damage.Truncated)]
    [InlineData(Entry.Car, Damage.Empty)]
    [InlineData(Entry.Car, Damage.Truncated)]
    [InlineData(Entry.Track, Damage.Empty)]
    [InlineData(Entry.Track, Damage.Truncated)]
    [InlineData(Entry.Venue, Damage.Folder)]
    [InlineData(Entry.Car, Damage.Folder)]
    [InlineData(Entry.Track, Damage.Folder)]
    public async Task A_cached_file_that_cannot_be_read_is_deleted_logged_and_fetched_again(Entry entry, Damage damage)
    {
        await using var server = await ReplayServer.StartAsync();
        // Owned by the test and not by either fixture, so the cache outlives the cold fixture's
        // Dispose.
        using var data = new TempDir();
        string file;
        byte[] good;
        // The cold replay fills the cache, and its fixture is disposed before the damage is done,
        // so the second one starts without loaded state.
        using (var cold = Fixture(server, data))
        {
            Play(cold, "the cold replay");
            file = FileOf(cold, entry);
            good = File.ReadAllBytes(file);
        }
        // The process died while writing: the next start finds the file cut short.
        Spoil(file, damage);
        // Drops the cold replay's requests; the counts below must show the repair alone.
        server.Requests.Clear();
        using var f = Fixture(server, data);

        Play(f, "the replay over the damaged cache");

        Assert.Single(f.Log.Lines(LogLevel.Warning), l => l.StartsWith("cached ", StringComparison.Ordinal) && l.Contains("fetching it again"));
        Assert.Empty(f.Log.Lines(LogLevel.Error));
        // FileInfo.Length throws for a folder, so in the Folder rows this also proves that a file
        // is back in its place.
        Assert.Equal(good.Length, new FileInfo(file).Length);
        var fetched = server.Requests.Select(r => r.PathAndQuery).ToList();
        // Just the damaged entry is fetched once more and the other two count zero. The car is
        // matched by prefix because its path goes on with the file name and a signed query.
        Assert.Equal(entry == Entry.Venue ? 1 : 0, fetched.Count(p => p == "/files/VenueA.zip"));
        Assert.Equal(entry == Entry.Car ? 1 : 0, fetched.Count(p => p.StartsWith(UrlConfig.DownloadCarPath, StringComparison.Ordinal)));
        Assert.Equal(entry == Entry.Track ? 1 : 0, fetched.Count(p => p == UrlConfig.ExamResultPath));
    }

    [Fact]
    public async Task A_model_that_fails_right_after_its_download_is_not_fetched_again()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = Fixture(server);
        // The zip itself is sound, so unzipping succeeds and the failure comes from the model
        // inside. Fetching again would bring the same bytes, hence the single download expected
        // below.
        server.Files["VenueA.zip"] = ReplayContent.Zip(("v_VenueA_3/", null), ("v_VenueA_3/VenueA.cd", "E3DA broken"u8.ToArray()));

        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Log.Count(LogLevel.Error) > 0, "the failed load");
        for (int i = 0; i < 20; i++) f.Loop.RunFrame(0.02);

        Assert.Single(server.Paths("GET"), p => p == "/files/VenueA.zip");
        Assert.Contains("bad header", Assert.Single(f.Log.Lines(LogLevel.Error)));
        Assert.Equal("正在加载场地（VenueA）。。。", f.Hint);
    }

    [Fact]
    public async Task A_truncated_venue_download_leaves_nothing_in_the_cache_and_the_next_run_downloads_it()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = Fixture(server);
        var whole = server.Files["VenueA.zip"];
        // Half a zip lacks the directory at its end, so the unzip fails although the transfer
        // itself completes.
        server.Files["VenueA.zip"] = whole[..(whole.Length / 2)];

        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Hint.StartsWith("解压场地", StringComparison.Ordinal), "the unzip failure");
        Assert.Equal("解压场地（VenueA）失败，请联系管理员", f.Hint);
        // Neither a venue folder nor a staging folder may remain, or a later run could take it for
        // a cached venue.
        Assert.Empty(Directory.GetFileSystemEntries(Cache(f, "K3/Venue")));

        server.Files["VenueA.zip"] = whole;
        Play(f, "the replay after the cut download");
        // The requests are not cleared here: one download is the cut one and the other is the
        // repair.
        Assert.Equal(2, server.Paths("GET").Count(p => p == "/files/VenueA.zip"));
        Assert.Equal(["v_VenueA_3"], Directory.GetFileSystemEntries(Cache(f, "K3/Venue")).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_truncated_newer_venue_keeps_the_cached_one_and_a_good_one_replaces_it_later()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = Fixture(server);
        Play(f, "the cold replay of version 3");
        var v4 = ReplayContent.VenueZip("VenueA", 4);
        // Version 4 is announced but cut to two thirds, so the chain tries to replace version 3
        // and fails at the unzip.
        server.Files["VenueA.zip"] = v4[..(v4.Length * 2 / 3)];
        server.MapAnswer = ReplayContent.Map("VenueA", 4, server.FileUrl("VenueA.zip"));

        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Hint.StartsWith("解压场地", StringComparison.Ordinal), "the unzip failure");
        // The old folder must survive the failed update; it goes once version 4 has been unpacked,
        // as the last check shows.
        Assert.Equal(["v_VenueA_3"], Directory.GetFileSystemEntries(Cache(f, "K3/Venue")).Select(Path.GetFileName));
        Assert.True(new FileInfo(Cache(f, "K3/Venue/v_VenueA_3/VenueA.cd")).Length > 0);

        server.Files["VenueA.zip"] = v4;
        Play(f, "the replay of version 4");
        Assert.Equal(["v_VenueA_4"], Directory.GetFileSystemEntries(Cache(f, "K3/Venue")).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_staging_folder_left_by_a_killed_unzip_is_ignored_and_removed()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = Fixture(server);
        string stale = Cache(f, "K3/Venue/.unzip-0123456789abcdef0123456789abcdef");
        // The leftover holds a folder shaped like a cached version 9, so a search that looked
        // inside staging folders would find a wrong venue.
        Directory.CreateDirectory(Path.Combine(stale, "v_VenueA_9"));
        File.WriteAllBytes(Path.Combine(stale, "v_VenueA_9", "VenueA.cd"), [1, 2]);

        Play(f, "the cold replay");

        Assert.False(Directory.Exists(stale));
        Assert.Equal(["v_VenueA_3"], Directory.GetFileSystemEntries(Cache(f, "K3/Venue")).Select(Path.GetFileName));
    }
}
