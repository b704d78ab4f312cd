/*
 * Runs the viewer over a data folder on a small disk that is filled, freed or made read-only
 * between steps. Each replay gets a fixture of its own, so only the folder and the server carry
 * over from one run to the next, and Play returns once a record has been parsed. The tests then
 * look at log lines, the toast and the files left behind. The recording test keeps one fixture
 * throughout, so the session after the failure uses the same recorder.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>A read-only or full disk under the data folder: the replay plays from memory, a recording stops with
/// one warning keeping what is whole, and both write again once there is space.</summary>
public sealed class DiskRefusalTests
{
    /// <summary>
    /// Gives the server the same venue, car, version and records for each run, so a later fixture
    /// on the same folder finds its cache matching what the server answers.
    /// </summary>
    static ReplayFixture Fixture(ReplayServer server, TempDir data)
    {
        var f = new ReplayFixture(server.BaseUrl, data: data);
        server.Files["VenueA.zip"] = ReplayContent.VenueZip("VenueA", 3);
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        server.ResultAnswer = ReplayContent.Result("CarA", 90, ReplayContent.Records(3));
        server.CarVersionAnswer = ReplayContent.CarVersion(1);
        return f;
    }

    static void Play(ReplayFixture f, string what)
    {
        // The count is taken before the command, so a start that happened earlier cannot satisfy
        // the wait. A parseTime above 0 shows that playback reached a record and did not merely
        // begin.
        int before = f.Starts;
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Starts > before && f.Replay.traceData is { parseTime: > 0 }, what);
    }

    /// <summary>
    /// The name joins the third and second fields of the InitDatas command, U1 and S1; a change to
    /// that command must be made here too.
    /// </summary>
    static string Track(TempDir data) => data.Sub("exam3D", "K3", "Track", "U1_track_S1.tr");

    /// <summary>
    /// Null when no tip has been created, so comparing with the expected text also fails if no
    /// toast was shown.
    /// </summary>
    static string? Toast(ReplayFixture f) => TipUtilty.Of(f.Scene).tipGo?.GetBehaviour<Tip>()?.ShownText;

    [RootFact]
    public async Task A_warm_cache_on_a_read_only_disk_plays_and_writes_nothing()
    {
        using var disk = new SmallDisk(16);
        await using var server = await ReplayServer.StartAsync();
        // The cold run fills the cache and is disposed before the disk turns read-only; the warm
        // run then has everything it needs.
        using (var cold = Fixture(server, disk.Dir)) Play(cold, "the cold replay");
        disk.MakeReadOnly();

        using var warm = Fixture(server, disk.Dir);
        Play(warm, "the replay from the read-only cache");
        Assert.Empty(warm.Log.Lines(LogLevel.Warning));
        Assert.Empty(warm.Log.Lines(LogLevel.Error));
    }

    [RootFact]
    public async Task A_full_disk_at_the_track_write_plays_from_memory_with_one_warning_and_a_toast_and_heals()
    {
        using var disk = new SmallDisk(16);
        await using var server = await ReplayServer.StartAsync();
        using (var cold = Fixture(server, disk.Dir)) Play(cold, "the cold replay");
        // Venue and car stay cached and the track alone has to be written again, which is why
        // exactly one warning is expected.
        File.Delete(Track(disk.Dir));
        disk.Fill();

        using (var full = Fixture(server, disk.Dir))
        {
            Play(full, "the replay on the full disk");
            var warning = Assert.Single(full.Log.Lines(LogLevel.Warning));
            Assert.StartsWith("the cache cannot keep the track file", warning, StringComparison.Ordinal);
            Assert.Empty(full.Log.Lines(LogLevel.Error));
            Assert.Equal(CacheWrites.Toast, Toast(full));
            Assert.False(File.Exists(Track(disk.Dir)));
        }

        disk.Free();
        using var freed = Fixture(server, disk.Dir);
        Play(freed, "the replay once there is space");
        Assert.Empty(freed.Log.Lines(LogLevel.Warning));
        Assert.True(File.Exists(Track(disk.Dir)));
    }

    [RootFact]
    public async Task A_cold_replay_on_a_full_disk_plays_from_memory_and_the_next_one_caches_once_there_is_space()
    {
        using var disk = new SmallDisk(16);
        await using var server = await ReplayServer.StartAsync();
        disk.Fill();
        using (var full = Fixture(server, disk.Dir))
        {
            Play(full, "the cold replay on the full disk");
            Assert.Equal(CacheWrites.Toast, Toast(full));
            // Venue, car and track all go unsaved here, yet the refusal is reported once and not
            // per file. Other warnings are let through by the prefix filter.
            Assert.Single(full.Log.Lines(LogLevel.Warning), l => l.StartsWith("the cache cannot keep", StringComparison.Ordinal));
        }

        disk.Free();
        using var freed = Fixture(server, disk.Dir);
        Play(freed, "the replay once there is space");
        Assert.True(File.Exists(disk.Dir.Sub("exam3D", "K3", "Venue", "v_VenueA_3", "VenueA.cd")));
        Assert.True(File.Exists(disk.Dir.Sub("exam3D", "Car", "CarA", "CarA.cm")));
        Assert.True(File.Exists(Track(disk.Dir)));
    }

    [RootFact]
    public void A_recording_on_a_full_disk_stops_with_one_warning_keeps_what_is_whole_and_the_next_session_records()
    {
        using var disk = new SmallDisk(1);
        using var f = new LiveFixture();
        var recorder = f.Live.Owner.AddBehaviour<LiveRecorder>();
        recorder.directory = disk.Dir.Path;
        recorder.live = f.Live;
        f.Live.recorder = recorder;
        // Steps a frame after each record, so the recorder works while records arrive and not on
        // one large batch. The record's number is its index, which lets the kept ones be checked
        // for gaps.
        void Send(int from, int count)
        {
            for (int i = from; i < from + count; i++)
            {
                f.Command("UpdateCarStatus", LiveFixture.Record(i, 0, 0));
                f.Step();
            }
        }

        Send(0, 5);
        disk.Fill();
        // Enough records follow the full disk for a write to be refused, even if some are buffered
        // first.
        Send(5, 600);
        var warning = Assert.Single(f.Log.Lines(LogLevel.Warning));
        Assert.Contains("recording stopped", warning, StringComparison.Ordinal);
        Assert.Empty(f.Log.Lines(LogLevel.Error));
        var partial = Assert.Single(Directory.GetFiles(disk.Dir.Path, "*" + LiveRecording.PartialSuffix));
        var kept = LiveRecording.Read(partial).Records;
        // 605 records were sent, 0 to 604. The five from before the disk filled must survive, and
        // at least one later record must be missing.
        Assert.InRange(kept.Count, 5, 604);
        // What is kept must be an unbroken run from record 0: no gap, no repeat and no
        // half-written last record.
        Assert.Equal(Enumerable.Range(0, kept.Count).Select(i => LiveFixture.Record(i, 0, 0)), kept);

        disk.Free();
        // Ends the session that failed; the records from 1000 on then belong to a new one.
        f.Command("OnEndUpdate");
        f.Step();
        Send(1000, 3);
        f.Command("OnEndUpdate");
        f.Step();
        // A count of 3 cannot match the first session, which kept at least 5 records. Single also
        // fails if the new session was written twice or not at all.
        var next = Directory.GetFiles(disk.Dir.Path, "*.json").Select(p => LiveRecording.Read(p)).Single(s => s.Records.Count == 3);
        Assert.Equal(LiveFixture.Record(1000, 0, 0), next.Records[0]);
    }
}
