/*
 * Checks how names from the service and the start command become cache file names. The replay
 * theory puts one unsafe value into one of four names, plays it cold, inspects what was written
 * and plays it again to see that the cache is found. The null-car test follows the chain to the
 * version query. The last two theories call CacheNames.FileName directly, for names it must keep
 * and names it must map.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>Names from the services and the host that cannot be file names as they are.</summary>
public sealed class ReplayCacheNameTests
{
    public enum Named { SiteName, UserCode, ScoreId, CarName }

    [Theory]
    [InlineData(Named.ScoreId, "S:1")]
    [InlineData(Named.ScoreId, "a\\b")]
    [InlineData(Named.ScoreId, "a/b")]
    [InlineData(Named.UserCode, "../../U1")]
    [InlineData(Named.CarName, "..")]
    [InlineData(Named.CarName, "车:A|1")]
    [InlineData(Named.SiteName, "S:1")]
    public async Task An_unsafe_name_replays_under_a_stable_mapped_name_and_is_found_again(Named which, string value)
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        // The row's value replaces one of the four names and the others keep plain defaults, so a
        // failure points at that name.
        string venue = which == Named.SiteName ? value : "VenueA", car = which == Named.CarName ? value : "CarA";
        string user = which == Named.UserCode ? value : "U1", score = which == Named.ScoreId ? value : "S1";
        // The zip holds the raw name in its entries, as in v_S:1_3/S:1.cd, so the mapping has to
        // hold through the unzip as well.
        server.Files["venue.zip"] = ReplayContent.VenueZip(venue, 3);
        server.Files[car + ".zip"] = ReplayContent.CarZip(car);
        server.MapAnswer = ReplayContent.Map(venue, 3, server.FileUrl("venue.zip"));
        server.ResultAnswer = ReplayContent.Result(car, 90, ReplayContent.Records(3));
        server.CarVersionAnswer = ReplayContent.CarVersion(1);
        string cache = Path.Combine(f.Data.Path, "exam3D");

        f.Command("InitDatas", $"30,{score},{user},a,b,c");
        f.RunUntil(() => f.Replay.traceData is { parseTime: > 0 }, "the first record");

        // Scene objects keep the raw name; the mapping concerns the files.
        Assert.Equal(car, f.Replay.carTransform!.Name);
        Assert.Equal(venue, f.Replay.venueObj!.Name);
        Assert.DoesNotContain(f.Log.Lines(LogLevel.Error), _ => true);
        // Everything written lies inside the cache tree, under one name per value.
        var written = Directory.GetFileSystemEntries(f.Data.Path, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(f.Data.Path, p)).ToArray();
        Assert.All(written, p => Assert.True(p == "store.json" || p == "exam3D" || p.StartsWith("exam3D/", StringComparison.Ordinal), p));
        string mapped = CacheNames.FileName(value);
        // A mapped name ends in "~" and eight lowercase hex digits, which tells it from a name
        // kept as it is.
        Assert.Matches(@"~[0-9a-f]{8}$", mapped);
        Assert.Contains(written, p => p.Contains(mapped, StringComparison.Ordinal));
        // A path with the raw text passes if it also holds the mapped name, since the mapped form
        // may still contain that text.
        Assert.DoesNotContain(written, p => p.Contains(value, StringComparison.Ordinal) && !p.Contains(mapped, StringComparison.Ordinal));

        // The first playback leaves traceData filled, so the start count is what proves that a
        // second one began.
        int firstStarts = f.Starts;
        server.Requests.Clear();
        f.Command("InitDatas", $"30,{score},{user},a,b,c");
        f.RunUntil(() => f.Starts > firstStarts && f.Replay.traceData is { parseTime: > 0 }, "the warm replay");

        Assert.Equal([UrlConfig.K3MapPath], server.Paths("POST"));
        // A car download has ".zip?" in its path and a venue download starts with "/files/". The
        // version query has ".zip&" and is therefore let through.
        Assert.DoesNotContain(server.Paths("GET"), p => p.Contains(".zip?", StringComparison.Ordinal) || p.StartsWith("/files/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_null_car_name_goes_on_to_the_version_query()
    {
        await using var server = await ReplayServer.StartAsync();
        using var f = new ReplayFixture(server.BaseUrl);
        server.Files["venue.zip"] = ReplayContent.VenueZip("VenueA", 3);
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("venue.zip"));
        server.ResultAnswer = ReplayContent.Result(null!, 90, ReplayContent.Records(3));

        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Hint.StartsWith("查询车模", StringComparison.Ordinal), "the car-version answer");

        Assert.Equal("查询车模（)失败：no car", f.Hint);
        // The null name counts as empty, so the file asked for is just ".zip".
        Assert.Contains(UrlConfig.CarVersionPath + "?fileName=.zip&devType=1", server.Paths("GET"));
        // The result is cached before the car is looked up, so it stays on disk although this
        // replay cannot go on.
        Assert.True(File.Exists(Path.Combine(f.Data.Path, "exam3D", "K3", "Track", "U1_track_S1.tr")));
    }

    /// <summary>
    /// The empty value comes back unchanged because allowEmpty is true; without it the next theory
    /// expects a mapped name.
    /// </summary>
    [Theory]
    [InlineData("U1")]
    [InlineData("桑塔纳")]
    [InlineData("K2Venue")]
    [InlineData("2023-11-05.A")]
    [InlineData("a b ")]
    [InlineData("")]
    public void A_safe_name_keeps_exactly_its_own_file_name(string value) =>
        Assert.Equal(value, CacheNames.FileName(value, allowEmpty: true));

    [Theory]
    [InlineData("S:1")]
    [InlineData("../x")]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("..")]
    public void A_mapped_name_is_stable_and_safe(string? value)
    {
        string mapped = CacheNames.FileName(value);
        Assert.Equal(mapped, CacheNames.FileName(value));
        Assert.True(CacheNames.IsSafe(mapped));
        // Cache names join their parts with "_", as in v_VenueA_3 and U1_track_S1.tr, so a mapped
        // part must bring in none of its own.
        Assert.DoesNotContain('_', mapped);
    }
}
