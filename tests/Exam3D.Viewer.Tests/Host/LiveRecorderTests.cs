/*
 * Checks that live sessions are recorded to disk and can be read back. In the first class records
 * go through the live fixture to a LiveRecorder, which keeps a partial file while the session runs
 * and leaves a finished .json file when it ends. The second class tests LiveRecording on files
 * directly: a truncated partial file, a round trip through the finished form, and files it must
 * refuse.
 */
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests.Host;

public sealed class LiveRecorderTests : IDisposable
{
    readonly TempDir dir = new();
    readonly LiveFixture f = new();
    readonly LiveRecorder recorder;

    /// <summary>
    /// Recorder and live view refer to each other, so both links must be set before the first
    /// record is sent. The subject is set here too, because it is stored with the session.
    /// </summary>
    public LiveRecorderTests()
    {
        recorder = f.Live.Owner.AddBehaviour<LiveRecorder>();
        recorder.directory = dir.Path;
        recorder.live = f.Live;
        f.Live.recorder = recorder;
        f.Live.subject = 30;
    }

    /// <summary>
    /// The fixture goes first, because its recorder writes into the directory that is disposed
    /// after it.
    /// </summary>
    public void Dispose()
    {
        f.Dispose();
        dir.Dispose();
    }

    string[] Finished => Directory.GetFiles(dir.Path, "*.json");
    string[] Partial => Directory.GetFiles(dir.Path, "*" + LiveRecording.PartialSuffix);

    /// <summary>
    /// Runs one frame per record, so that each has its own arrival time.
    /// </summary>
    void Send(params string[] records)
    {
        foreach (var r in records)
        {
            f.Command("UpdateCarStatus", r);
            f.Step();
        }
    }

    [Theory]
    [InlineData("OnEndUpdate")]
    [InlineData("LoadCar")]
    [InlineData("quit")]
    public void A_session_runs_from_the_first_record_to_its_end_and_is_then_a_track_file(string end)
    {
        f.Command("OnStartUpdate");
        Send(LiveFixture.Record(100, 200, 0), LiveFixture.Record(300, 400, 10));
        Assert.Single(Partial);
        Assert.Empty(Finished);
        // Everything that arrived is on disk while the session runs.
        Assert.Equal(2, LiveRecording.Read(Partial[0]).Records.Count);

        // Quitting goes through the loop's shutdown with no further frame, so the file must be
        // finished there. LoadCar ends the session even though the car file does not exist.
        if (end == "quit") f.Loop.Shutdown();
        else { f.Command(end, end == "LoadCar" ? "/nonexistent/other.cm" : null); f.Step(); }

        Assert.Empty(Partial);
        var session = LiveRecording.Read(Assert.Single(Finished));
        Assert.Equal([LiveFixture.Record(100, 200, 0), LiveFixture.Record(300, 400, 10)], session.Records);
        // Arrival times count from the session's first record, so the first is 0 and the next, one
        // frame later, is 20.
        Assert.Equal([0L, 20L], session.ArrivalMs);
        Assert.Equal(30, session.Subject);
        Assert.Contains(f.Log.Messages, m => m.StartsWith("recorded the live session: " + Finished[0], StringComparison.Ordinal));
    }

    [Fact]
    public void Records_before_a_car_is_loaded_start_no_session()
    {
        // Needs a fixture of its own without a car, and so its own recorder wired in the same way.
        using var bare = new LiveFixture(withCar: false);
        var r = bare.Live.Owner.AddBehaviour<LiveRecorder>();
        r.directory = dir.Path;
        r.live = bare.Live;
        bare.Live.recorder = r;
        bare.Command("UpdateCarStatus", LiveFixture.Record(1, 2, 0));
        bare.Step();
        Assert.False(r.Recording);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Records_after_a_session_ended_start_the_next_one_in_a_file_of_its_own()
    {
        // No OnStartUpdate is sent: with a car loaded, the record alone opens the session.
        Send(LiveFixture.Record(1, 2, 0));
        f.Command("OnEndUpdate");
        f.Step();
        Send(LiveFixture.Record(3, 4, 0));
        f.Command("OnEndUpdate");
        f.Step();
        Assert.Equal(2, Finished.Length);
        Assert.All(Finished, p => Assert.Single(LiveRecording.Read(p).Records));
    }
}

public sealed class LiveRecordingFileTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    string Partial(params string[] lines)
    {
        var path = Path.Combine(dir.Path, "s.json" + LiveRecording.PartialSuffix);
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void A_partial_file_cut_short_by_a_crash_reads_up_to_its_last_whole_line()
    {
        // A header line comes first, then one JSON line per record. The last line breaks off
        // inside a key, so it must be dropped without losing the two before it. Venue and car
        // names come from the archive paths, without folder and extension.
        var path = Partial(
            LiveRecording.HeaderLine(20, "/v/K2Venue.cd", "/c/桑塔纳.cm", 5),
            LiveRecording.RecordLine(0, "AA"),
            LiveRecording.RecordLine(150, "BB"),
            "{\"arrivalMs\":300,\"rec");
        var s = LiveRecording.Read(path);
        Assert.Equal(["AA", "BB"], s.Records);
        Assert.Equal([0L, 150L], s.ArrivalMs);
        Assert.Equal(("K2Venue", "桑塔纳", 20), (s.VenueName, s.CarName, s.Subject));
    }

    [Fact]
    public void The_finished_form_reads_back_the_same_and_the_track_reader_takes_it()
    {
        // The second record holds a literal backslash followed by u6263. It must come back as
        // those same characters and not be turned into the character that escape would name.
        var s = new LiveRecording(30, "/v/K3Road.cd", "/c/桑塔纳.cm", ["AA", "BB@2\\u6263"], [0, 160]);
        var path = Path.Combine(dir.Path, "s.json");
        File.WriteAllText(path, s.ToTrackFile());
        var back = LiveRecording.Read(path);
        Assert.Equal(s.Records, back.Records);
        Assert.Equal(s.ArrivalMs, back.ArrivalMs);
        Assert.Equal((s.Subject, s.VenueArchive, s.CarArchive), (back.Subject, back.VenueArchive, back.CarArchive));
        // The same file must also be readable as an exam result, with the records as its only
        // track list.
        var result = ReportJson.Read<ExamReaultBean>(File.ReadAllText(path))!;
        Assert.Equal("桑塔纳", result.car3DName);
        Assert.Equal(s.Records, ReportJson.ReadTrackTexts(Assert.Single(result.trackList!).trackList));
    }

    /// <summary>
    /// One text is not JSON and the other is valid JSON without a recording in it; both must end in
    /// the same exception type.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"examScore\":1}")]
    public void A_file_that_is_no_recording_is_refused_clearly(string text)
    {
        var path = Path.Combine(dir.Path, "bad.json");
        File.WriteAllText(path, text);
        Assert.Throws<InvalidDataException>(() => LiveRecording.Read(path));
    }
}
