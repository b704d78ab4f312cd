/*
 * Checks how reviewers' notes on a replayed exam are added, kept, reloaded and refused. View and
 * Offline both build a fixture with a recording host and attach the notes; View replays through a
 * local server, while Offline builds a timeline directly from made-up records. Host commands go in
 * through Host, and the answers are read back from the notes callback or from the notes file in
 * the temporary data directory. The last tests read the JSON format on its own, without a replay.
 */
using System.Text.Json;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;
using Exam3D.Viewer.Tests.Net;
using Exam3D.Viewer.Tests.Replay;

namespace Exam3D.Viewer.Tests.Review;

public sealed class ReplayNotesTests
{
    /// <summary>
    /// Relative to the data directory. It belongs to subject 30 and score S1, the values both Play
    /// and Offline use, so a change to either there must be matched here.
    /// </summary>
    const string NotesPath = "exam3D/K3/Track/S1.notes.json";

    /// <summary>Made in the test's own flow: the fixture's log capture belongs to the flow that makes it.</summary>
    static (ReplayFixture, RecordingHostActivity) View(ReplayServer server, TempDir data)
    {
        // The caller owns the returned fixture and must dispose it; the data directory is passed
        // in so that it outlives the view and a second view can find the same files.
        var f = new ReplayFixture(server.BaseUrl, data: data);
        var host = new RecordingHostActivity();
        f.Scene.SetService<IHostActivity>(host);
        ReplayNotes.Attach(f.Replay);
        return (f, host);
    }

    /// <summary>
    /// The first two fields of the argument are the subject and the score that NotesPath depends
    /// on. Loading runs over several frames, so the loop is driven until the replay has started and
    /// its trace is parsed; asserting earlier would race with the download.
    /// </summary>
    static void Play(ReplayFixture f)
    {
        f.Command("InitDatas", "30,S1,U1,a,b,c");
        f.RunUntil(() => f.Starts > 0 && f.Replay.traceData is { parseTime: > 0 }, "the replay");
    }

    /// <summary>The exam of a replay with no services: the timeline of <paramref name="records"/> records.</summary>
    static (ReplayFixture, RecordingHostActivity, ReplayNotes) Offline(TempDir data, int records = 100)
    {
        // The notes are attached before the subject and score are known, so their file can only be
        // looked up later. Both values are set before BuildTimeline, which comes last, and a notes
        // file a test wants loaded must be on disk before this method is called.
        var f = new ReplayFixture("http://127.0.0.1:9", data: data);
        var host = new RecordingHostActivity();
        f.Scene.SetService<IHostActivity>(host);
        var notes = ReplayNotes.Attach(f.Replay);
        f.Replay.subject = 30;
        f.Replay.scoreId = "S1";
        f.Replay.tracks = ReplayContent.Records(records);
        f.Replay.BuildTimeline(f.Replay.tracks);
        return (f, host, notes);
    }

    /// <summary>
    /// Takes the latest callback, because each accepted change sends the whole list again; it
    /// throws if no callback has come yet.
    /// </summary>
    static JsonElement LastNotes(RecordingHostActivity host) =>
        JsonDocument.Parse(host.Named(ReplayNotes.Callback).Last().Arg!).RootElement;

    /// <summary>
    /// Runs one frame after the command, so that work left to the loop is done before the caller
    /// asserts.
    /// </summary>
    static void Host(ReplayFixture f, string method, string arg)
    {
        f.Command(method, arg);
        f.Loop.RunFrame(0.02);
    }

    [Fact]
    public async Task A_note_added_by_the_host_survives_a_restart_of_the_view_and_a_replay_from_the_cache()
    {
        await using var server = await ReplayServer.StartAsync();
        server.Files["VenueA.zip"] = ReplayContent.VenueZip("VenueA", 3);
        server.Files["CarA.zip"] = ReplayContent.CarZip("CarA");
        server.MapAnswer = ReplayContent.Map("VenueA", 3, server.FileUrl("VenueA.zip"));
        server.ResultAnswer = ReplayContent.Result("CarA", 90, ReplayContent.Records(40));
        server.CarVersionAnswer = ReplayContent.CarVersion(1);
        using var data = new TempDir();

        var (cold, coldHost) = View(server, data);
        using (cold)
        {
            Play(cold);
            // Loading an exam without notes still tells the host once, with an empty array.
            Assert.Equal("[]", Assert.Single(coldHost.Named(ReplayNotes.Callback)).Arg);
            Host(cold, "AddNote", """{"timeMs":1500,"text":"起步前未观察后方"}""");
            Host(cold, "AddNote", """{"timeMs":3000,"toMs":4500,"text":"压线","status":"异议"}""");
            Host(cold, "AddNote", """{"timeMs":450,"text":"删掉我"}""");
            // Ids follow the order of adding while the list follows time: the third note, at 450
            // ms, is n3 but comes before n1 at 1500 ms and n2 at 3000 ms.
            Assert.Equal("n3", LastNotes(coldHost)[0].GetProperty("id").GetString());
            Host(cold, "DeleteNote", "n3");
        }
        // Read after the first view is disposed, so it holds what a restart would find.
        string kept = File.ReadAllText(Path.Combine(data.Path, NotesPath));

        // The second view finds the track in its cache: no result is asked of the service.
        server.ResultAnswer = """{"resultCode":0,"result":"gone"}""";
        // Forgets the first view's requests, so that the check below sees only what the second one
        // asks for.
        server.Requests.Clear();
        var (warm, warmHost) = View(server, data);
        using (warm)
        {
            Play(warm);
            Assert.DoesNotContain(server.Requests, r => r.PathAndQuery.Split('?')[0] == UrlConfig.ExamResultPath);
            var notes = LastNotes(warmHost);
            // The host receives the same JSON the file holds, apart from white space at the ends,
            // so a change to the writer shows in both places.
            Assert.Equal(kept.Trim(), notes.GetRawText());
            Assert.Equal(2, notes.GetArrayLength());
            // A note added without a status gets 备注, and one without an end has toMs written as
            // null rather than left out.
            Assert.Equal(("n1", 1500L, JsonValueKind.Null, "起步前未观察后方", "备注"), Fields(notes[0]));
            Assert.Equal(("n2", 3000L, JsonValueKind.Number, "压线", "异议"), Fields(notes[1]));
            Assert.Equal(4500, notes[1].GetProperty("toMs").GetInt64());
        }
    }

    static (string?, long, JsonValueKind, string?, string?) Fields(JsonElement n) =>
        (n.GetProperty("id").GetString(), n.GetProperty("timeMs").GetInt64(), n.GetProperty("toMs").ValueKind,
         n.GetProperty("text").GetString(), n.GetProperty("status").GetString());

    /// <summary>
    /// The text breaks off in the middle of a number, as a half-written file would. Its content
    /// must survive under a new name, since the next note writes a fresh file at the old path.
    /// </summary>
    [Fact]
    public void A_damaged_notes_file_is_set_aside_with_one_warning_and_the_exam_has_none()
    {
        using var data = new TempDir();
        string file = Path.Combine(data.Path, NotesPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """[{"id":"n1","timeMs":15""");

        var (f, host, notes) = Offline(data);
        using (f)
        {
            Assert.Single(f.Log.Lines(LogLevel.Warning), l => l.Contains("set aside", StringComparison.Ordinal));
            Assert.Equal("[]", Assert.Single(host.Named(ReplayNotes.Callback)).Arg);
            // The old path has to be free again, or the new note below would meet the damaged
            // text.
            Assert.False(File.Exists(file));
            var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "S1.notes.json.damaged-*"));
            Assert.Equal("""[{"id":"n1","timeMs":15""", File.ReadAllText(aside));

            // The replay goes on, and the next note starts a new file.
            Assert.NotNull(notes.Add(150, null, "ok"));
            Assert.Single(NotesFile.Load(file));
        }
    }

    /// <summary>
    /// Each case breaks one rule: valid JSON, a time that is present, whole and not negative, an
    /// end later than the start (3000 to 3000 is refused), a text, a known status, and a time
    /// within the timeline.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"text":"no time"}""")]
    [InlineData("""{"timeMs":-1,"text":"x"}""")]
    [InlineData("""{"timeMs":1.5,"text":"x"}""")]
    [InlineData("""{"timeMs":3000,"toMs":3000,"text":"x"}""")]
    [InlineData("""{"timeMs":100}""")]
    [InlineData("""{"timeMs":100,"text":"x","status":"ok"}""")]
    [InlineData("""{"timeMs":99999999,"text":"past the end"}""")]
    public void A_malformed_or_misplaced_note_from_the_host_is_one_warning_and_changes_nothing(string arg)
    {
        using var data = new TempDir();
        var (f, host, notes) = Offline(data);
        using (f)
        {
            // Drops the list sent during set-up, so that the empty check below speaks only of the
            // refused note.
            host.Clear();
            Host(f, "AddNote", arg);
            Assert.Single(f.Log.Lines(LogLevel.Warning), l => l.Contains("note", StringComparison.OrdinalIgnoreCase));
            Assert.Empty(host.Named(ReplayNotes.Callback));
            Assert.Empty(notes.Notes);
            // A refused note must not even create the file.
            Assert.False(File.Exists(Path.Combine(data.Path, NotesPath)));
        }
    }

    [Fact]
    public void A_recordings_notes_are_kept_beside_it()
    {
        using var data = new TempDir();
        string venue = Path.Combine(data.Path, "VenueA.cd"), car = Path.Combine(data.Path, "CarA.cm");
        File.WriteAllBytes(venue, ReplayContent.Archive("VenueA"));
        File.WriteAllBytes(car, ReplayContent.Car("CarA"));
        var records = ReplayContent.Records(10);
        string path = Path.Combine(data.Path, "live-1-30.json");
        // Ten records 150 ms apart run from 0 to 1350 ms, so the note from 300 to 900 ms below
        // lies inside the recording.
        File.WriteAllText(path, new LiveRecording(30, venue, car, records, records.Select((_, i) => i * 150L).ToList()).ToTrackFile());

        var f = new ReplayFixture("http://127.0.0.1:9", data: data);
        using (f)
        {
            var notes = ReplayNotes.Attach(f.Replay);
            var recording = LiveRecording.Read(path);
            Assert.True(f.Replay.PlayRecording(recording, venue, car));
            f.RunUntil(() => f.Replay.timeline != null, "the recording's timeline");
            Assert.NotNull(notes.Add(300, 900, "倒车"));
            // Update replaces the text and status and leaves the id and both times, as the
            // comparison with the kept note shows.
            Assert.True(notes.Update("n1", "倒车入库", NoteStatus.Confirmed));
        }
        // The notes file's name is the recording's full path with the suffix added, so the two
        // stay in one directory.
        var kept = Assert.Single(NotesFile.Load(path + NotesFile.Suffix));
        Assert.Equal(new Note("n1", 300, 900, "倒车入库", NoteStatus.Confirmed), kept);
        // The directory is tested first because GetFiles throws when it is missing; the check
        // passes if it is absent or holds no notes file.
        Assert.False(Directory.Exists(Path.Combine(data.Path, "exam3D", "K3", "Track")) &&
                     Directory.GetFiles(Path.Combine(data.Path, "exam3D", "K3", "Track"), "*.notes.json").Length > 0);
    }

    /// <summary>
    /// One bad entry rejects the whole file with an exception instead of being skipped. The message
    /// must name the fault: the wrong root, a missing id, a repeated id or an unknown status.
    /// </summary>
    [Theory]
    [InlineData("{}", "not a JSON array")]
    [InlineData("""[{"timeMs":1,"text":"x"}]""", "note 1 has no id")]
    [InlineData("""[{"id":"a","timeMs":1,"text":"x"},{"id":"a","timeMs":2,"text":"y"}]""", "given twice")]
    [InlineData("""[{"id":"a","timeMs":1,"text":"x","status":"备"}]""", "备注, 确认 or 异议")]
    public void A_notes_file_that_is_not_whole_says_what_is_wrong(string text, string said)
    {
        var e = Assert.Throws<JsonException>(() => NotesJson.Read(text));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }

    /// <summary>A file written before notes had ranges names no end: it reads as moments, and a range keeps its end.</summary>
    [Theory]
    [InlineData("""[{"id":"n1","timeMs":1500,"text":"旧","status":"备注"}]""", null)]
    [InlineData("""[{"id":"n1","timeMs":1500,"toMs":null,"text":"旧","status":"备注"}]""", null)]
    [InlineData("""[{"id":"n1","timeMs":1500,"toMs":6000,"text":"旧","status":"备注"}]""", 6000L)]
    public void A_notes_file_reads_a_moment_without_an_end_and_a_range_with_one(string text, long? toMs)
    {
        // A missing toMs and an explicit null both read as no end.
        var note = Assert.Single(NotesJson.Read(text));
        Assert.Equal((1500L, toMs, "旧"), (note.TimeMs, note.ToMs, note.Text));
        // Writing the note and reading it again must keep the end, or its absence.
        Assert.Equal(toMs, Assert.Single(NotesJson.Read(NotesJson.Write([note]))).ToMs);
    }
}
