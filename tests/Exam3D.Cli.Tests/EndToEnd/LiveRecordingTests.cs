/*
 * Checks the way of a live session from stream to recording to offline use. A view started with
 * --record is set up by a host connection, which is closed before a separate stream process sends
 * the trace. The test learns the recording's path from the view's log, so it must wait for that
 * log line before reading it. The file is then compared with the records sent and replayed, or
 * exported to video and debrief sheet. Places are compared as ground positions, and the content
 * generated by the fixture is shared by the tests.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Exam3D.Cli.Commands;
using Exam3D.Cli.Host;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>The sample venue, car and road drive, packed once for the recording tests.</summary>
public sealed class RecordingContent : IDisposable
{
    /// <summary>
    /// Generating the content is done once per test class, and the tests only add files of their
    /// own beside it under Root.
    /// </summary>
    public RecordingContent()
    {
        Root = Directory.CreateTempSubdirectory("exam3d-rec").FullName;
        ContentCommand.Generate(Path.Combine(Root, "sample"));
        Venue = Path.Combine(Root, "sample", "venues", "K3Road.cd");
        Car = Path.Combine(Root, "sample", "cars", "桑塔纳.cm");
        // The part of the road drive where the car moves.
        Records = File.ReadAllLines(Path.Combine(Root, "sample", "traces", "k3.txt")).Where(l => l.Length > 0).Skip(30).Take(80).ToArray();
    }

    public string Root { get; }
    public string Venue { get; }
    public string Car { get; }
    public string[] Records { get; }

    /// <summary>
    /// Names share one folder and an existing file is overwritten, so each test uses its own.
    /// </summary>
    public string WriteTrace(string name, IEnumerable<string> records)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllLines(path, records);
        return path;
    }

    public void Dispose()
    {
        // A folder still in use is left behind rather than failing the tests.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>A live session streamed with <c>exam3d host stream</c> into a view that records it, then replayed
/// offline with <c>exam3d replay --recording</c>.</summary>
public class LiveRecordingTests(RecordingContent c) : IClassFixture<RecordingContent>
{
    /// <summary>
    /// Parses the record with the viewer's own reader and divides by 100 to reach the scale of the
    /// view's positions: an x of 1250 becomes 12.5.
    /// </summary>
    static Vector2 PlaceOf(string record)
    {
        var t = new TraceData();
        t.parseTraceData(record, 0, null, 0);
        return new Vector2(t.x / 100f, t.y / 100f);
    }

    /// <summary>The car's ground position (x, z) as the view reports it.</summary>
    static async Task<Vector2> CarPlace(HostClient host, IAsyncEnumerator<string> lines)
    {
        // The car is inspected by its object name, which matches the name of the car archive.
        await host.SendAsync("Diagnostics", "Inspect", "桑塔纳");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The 20 seconds cover all the lines read for this reply. Running out of time throws from
        // the wait, while the end of the stream leaves the loop and reaches the throw below it.
        while (await lines.MoveNextAsync().AsTask().WaitAsync(timeout.Token))
        {
            using var doc = JsonDocument.Parse(lines.Current);
            if (!doc.RootElement.TryGetProperty("callback", out var cb) || cb.GetString() != "OnInspect") continue;
            using var o = JsonDocument.Parse(doc.RootElement.GetProperty("arg").GetString()!);
            var p = o.RootElement.GetProperty("position");
            // Index 1, the height, is skipped, so the result compares directly with PlaceOf.
            return new Vector2(p[0].GetSingle(), p[2].GetSingle());
        }
        throw new TimeoutException("no OnInspect");
    }

    /// <summary>
    /// Shortest distance from a point to the line through the places, measured to its segments
    /// rather than its corners, since a car may be seen between two records. With fewer than two
    /// places there is no segment and the result is float.MaxValue.
    /// </summary>
    static float DistanceToPath(Vector2 p, IReadOnlyList<Vector2> path)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            // t is how far along the segment the nearest point lies, held to 0..1 so that it stays
            // on the segment. For a segment from (0,0) to (10,0), the point (3,4) gives t = 0.3
            // and distance 4, while (-3,4) gives -0.3, held to 0, and distance 5. A standing car
            // repeats its place, and the zero length then takes t = 0 instead of dividing by zero.
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// Prepares the view for a stream: mode, venue, car, then the start of updates. The connection
    /// closes on return, which matters because a view refuses a second host while one is connected,
    /// and the stream connects next.
    /// </summary>
    async Task StartSession(ViewProcess view)
    {
        await using var host = await view.ConnectAsync();
        await host.SendAsync("DefaultScene", "SetMode", "0");
        await host.SendAsync("AndroidInterface", "LoadVenue", $"{c.Venue},-100000,100000,-100000,100000");
        await host.SendAsync("AndroidInterface", "InitDatas", "$H" + JsonSerializer.Serialize(new { subject = 30, carPath = c.Car }));
        await host.SendAsync("AndroidInterface", "OnStartUpdate", null);
        await host.SendAsync("Diagnostics", "Inspect", "桑塔纳");
        // Sending does not mean handled, so the connection is held until the log shows the last
        // setup step.
        await view.WaitForLogAsync("OnStartUpdate");
    }

    /// <summary>
    /// Starts the stream without waiting for it. The caller owns the process and must dispose it.
    /// </summary>
    static Process Stream(string address, string trace, int intervalMs)
    {
        var psi = Export.ExportFixture.Exam3dStart(["host", "stream", "--connect", address, trace, "--interval", intervalMs.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        var p = Process.Start(psi)!;
        // Both outputs are drained in the background so that a full pipe cannot stall the stream.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>
    /// The pattern's first group must be the path. The callers match it with \S+, so a path
    /// containing a space would not be found whole.
    /// </summary>
    static string RecordedPath(string log, string pattern)
    {
        var m = Regex.Match(log, pattern);
        Assert.True(m.Success, "no recording named in the log: " + log);
        return m.Groups[1].Value;
    }

    [Fact]
    public async Task A_streamed_session_is_recorded_and_replays_offline_with_the_same_records_at_the_same_places()
    {
        var recordDir = Path.Combine(c.Root, "recorded");
        // The expected places, taken from the records sent, serve both the live car and the
        // replayed one.
        var path = c.Records.Select(PlaceOf).ToList();
        string file;
        Vector2 liveEnd;
        await using (var view = new ViewProcess("--record", recordDir))
        {
            await StartSession(view);
            // Records are sent every 20 ms but played one per 150 ms, so the car is still far
            // behind when the stream process exits.
            using (var stream = Stream(view.Address, c.WriteTrace("drive.txt", c.Records), 20)) Assert.True(stream.WaitForExit(60000));
            // The finished file is announced after the stream has gone, so its name can be read
            // from the log only now.
            await view.WaitForLogAsync("recorded the live session: ");
            file = RecordedPath(view.Log, @"recorded the live session: (\S+\.json) \(");
            await using var host = await view.ConnectAsync();
            var lines = host.ReadLinesAsync().GetAsyncEnumerator();
            // The live car plays what is queued at one record per 150 ms: ask until it stands at the last record,
            // which a loaded machine can delay (the limit only bounds a hang).
            var patience = DateTime.UtcNow.AddSeconds(40);
            // The place is assigned inside the condition, so the last one seen outlives the loop
            // and the view, and is judged further down.
            while (Vector2.Distance(liveEnd = await CarPlace(host, lines), path[^1]) >= 0.05f && DateTime.UtcNow < patience)
                await Task.Delay(150);
        }

        var recorded = LiveRecording.Read(file);
        Assert.Equal(c.Records, recorded.Records);
        Assert.Equal(c.Records.Length, recorded.ArrivalMs.Count);
        // Arrival times may repeat but must not go back.
        Assert.True(recorded.ArrivalMs.Zip(recorded.ArrivalMs.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal(30, recorded.Subject);
        Assert.Equal(Path.GetFullPath(c.Venue), recorded.VenueArchive);
        Assert.Equal(Path.GetFullPath(c.Car), recorded.CarArchive);
        // The partial file must be gone once the recording is finished.
        Assert.False(File.Exists(file + LiveRecording.PartialSuffix));
        // The track reader takes the file as a stored exam result.
        var result = ReportJson.Read<ExamReaultBean>(File.ReadAllText(file))!;
        Assert.Equal(c.Records, ReportJson.ReadTrackTexts(Assert.Single(result.trackList!).trackList));

        Assert.True(Vector2.Distance(liveEnd, path[^1]) < 0.05f, $"live car at {liveEnd}, last record at {path[^1]}");

        // A new view gets nothing but the file: no stream and no setup messages.
        await using var replay = new ViewProcess("replay", ["--recording", file]);
        await replay.WaitForLogAsync($"replaying the recorded session: {c.Records.Length} records");
        await using var client = await replay.ConnectAsync();
        var replies = client.ReadLinesAsync().GetAsyncEnumerator();
        // Until the first fixed step places it, the car stands where the load put it.
        await Task.Delay(500);
        // Places are gathered on the way, because the end alone would not show that the car drove
        // there.
        var seen = new List<Vector2>();
        var deadline = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < deadline)
        {
            var place = await CarPlace(client, replies);
            seen.Add(place);
            if (Vector2.Distance(place, path[^1]) < 0.05f) break;
            await Task.Delay(400);
        }
        Assert.True(Vector2.Distance(seen[^1], path[^1]) < 0.05f, $"the replayed car ended at {seen[^1]}, not at the last record {path[^1]}");
        // Three different places rule out a car that jumped straight to the end.
        Assert.True(seen.Distinct().Count() >= 3, "too few places seen on the way");
        // Measured against the path rather than the records, as a sample can fall between two of
        // them.
        Assert.All(seen, p => Assert.True(DistanceToPath(p, path) < 0.1f, $"{p} is off the recorded path"));

        // The same recording exports to a video of its length, with no service at all.
        string video = Path.Combine(c.Root, "recorded.mp4");
        var export = Export.ExportFixture.Exam3d(["export", "video", "--recording", file, "--out", video, "--size", "640x360", "--fps", "10",
            "--data-dir", Path.Combine(c.Root, "export-data")]);
        Assert.True(export.ExitCode == 0, export.Stderr);
        var frames = Export.ExportFixture.FrameHashes(video);
        // The session, then the end card.
        Assert.Equal((c.Records.Length * 150 + (int)(VideoExport.EndCardSeconds * 1000)) * 10 / 1000, frames.Length);
    }

    [Fact]
    public async Task A_session_recorded_with_no_audio_server_keeps_its_announcements_and_exports_them_with_no_server()
    {
        // Port 0 lets the system pick a free port. Closing the listener leaves an address where
        // connections are refused at once instead of timing out.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        string nowhere = $"http://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndpoint).Port}";
        closed.Stop();
        string settings = Path.Combine(c.Root, "nowhere.json");
        File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{nowhere}\",\"modelBaseUrl\":\"{nowhere}\",\"audioBaseUrl\":\"{nowhere}\"}}");
        // The whole drive is needed here, since the score, the announcement and the deduction
        // checked below come from its records.
        var drive = File.ReadAllLines(Path.Combine(c.Root, "sample", "traces", "k3.txt")).Where(l => l.Length > 0).ToArray();
        string file;
        await using (var view = new ViewProcess("--record", Path.Combine(c.Root, "offline"), "--settings", settings))
        {
            // An inner scope, so that this host has disconnected before the stream connects.
            await using (var host = await view.ConnectAsync())
            {
                await host.SendAsync("DefaultScene", "SetMode", "0");
                await host.SendAsync("AndroidInterface", "LoadVenue", $"{c.Venue},-100000,100000,-100000,100000");
                // Unlike StartSession this also sends the exam place and student name; the place
                // must come back as the session's title.
                await host.SendAsync("AndroidInterface", "InitDatas", "$H" + JsonSerializer.Serialize(new { subject = 30, carPath = c.Car, kaochangName = "滨海考场", studentName = "李明" }));
                await host.SendAsync("AndroidInterface", "OnStartUpdate", null);
                await view.WaitForLogAsync("OnStartUpdate");
            }
            using (var stream = Stream(view.Address, c.WriteTrace("whole.txt", drive), 5)) Assert.True(stream.WaitForExit(60000));
            await view.WaitForLogAsync("recorded the live session: ");
            file = RecordedPath(view.Log, @"recorded the live session: (\S+\.json) \(");
        }
        var recorded = LiveRecording.Read(file);
        // The score is read back from the recording, with no report service to ask.
        Assert.Equal(90, recorded.FinalScore);
        Assert.Equal("滨海考场", recorded.Session?.Title);

        // Nothing listens anywhere: the export takes the announcements kept beside the recording.
        string video = Path.Combine(c.Root, "offline.mp4");
        var export = Export.ExportFixture.Exam3d(["export", "video", "--recording", file, "--out", video, "--size", "320x180", "--fps", "10",
            "--settings", settings, "--data-dir", Path.Combine(c.Root, "offline-data")]);
        Assert.True(export.ExitCode == 0, export.Stderr);
        Assert.DoesNotContain("announcement", export.Stderr);
        var sound = Export.VideoExportTests.Sound(video);
        // The record's index gives its time in the video, as each record lasts 0.15 s: index 200
        // would be at 30 s. The announcement must be heard within the second that follows.
        int deduction = Array.FindIndex(drive, r => r.Contains(TraceData.KoufenTag, StringComparison.Ordinal));
        Assert.True(Export.VideoExportTests.Loudest(sound, deduction * 0.15, deduction * 0.15 + 1) > 1000, "the deduction is silent");

        // Its debrief sheet, with no service either: the venue drawn from the recorded archive, the note kept beside it.
        Exam3D.Viewer.Review.Notes.NotesFile.Save(Exam3D.Viewer.Review.Notes.NotesFile.ForRecording(file),
            [new Exam3D.Viewer.Review.Notes.Note("n1", 3000, null, "起步前观察", Exam3D.Viewer.Review.Notes.NoteStatus.Confirmed)]);
        string sheet = Path.Combine(c.Root, "offline.pdf");
        var made = Export.ExportFixture.Exam3d(["export", "sheet", "--recording", file, "--out", sheet, "--settings", settings,
            "--data-dir", Path.Combine(c.Root, "offline-data")]);
        Assert.True(made.ExitCode == 0, made.Stderr);
        Assert.DoesNotContain("could not be drawn", made.Stderr);
        string text = Export.ExportFixture.ToolText("pdftotext", "-layout", sheet, "-");
        // The expected text is worked out from the recorded records themselves, and Single makes
        // sure there is exactly one deduction to look for.
        var deducted = Assert.Single(Exam3D.Viewer.Review.ExamRecords.Read(recorded.Records, null, 30).Deductions);
        Assert.Contains(deducted.Text, text);
        Assert.Contains("确认：起步前观察", text);
    }

    [Fact]
    public async Task A_view_killed_mid_session_leaves_a_recording_that_replays_up_to_its_last_second()
    {
        var recordDir = Path.Combine(c.Root, "killed");
        string partial;
        await using (var view = new ViewProcess("--record", recordDir))
        {
            await StartSession(view);
            // The records are sent twice so that the stream outlasts the wait below: 160 records
            // at 50 ms take 8 s, and the kill comes after about 3.
            using var stream = Stream(view.Address, c.WriteTrace("long.txt", c.Records.Concat(c.Records)), 50);
            await view.WaitForLogAsync("recording the live session to ");
            // This is the message logged when recording begins, and it names the partial file; the
            // message for a finished recording never comes in this test.
            partial = RecordedPath(view.Log, @"recording the live session to (\S+\.partial)");
            await Task.Delay(3000);
            // Signal 9 cannot be handled, so the view gets no chance to flush or rename its file.
            using (var kill = Process.Start("kill", ["-9", view.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            // The stream has lost its view and may fail, so its result is not checked; the wait
            // only lets it end.
            stream.WaitForExit(10000);
        }

        var kept = LiveRecording.Read(partial);
        // About 60 records go out in 3 s and about 40 of them before the last second, so the lower
        // limit of 30 leaves room for a slow start.
        var sent = c.Records.Concat(c.Records).ToArray();
        // 3 s at one record per 50 ms: everything up to the last second is there, in order.
        Assert.InRange(kept.Records.Count, 30, sent.Length);
        // What was kept must be an unbroken beginning of what was sent: losing the tail is
        // allowed, a gap or a damaged record is not.
        Assert.Equal(sent.Take(kept.Records.Count), kept.Records);

        // The partial file is replayed as it stands, and the view must count the same records as
        // the reader did.
        await using var replay = new ViewProcess("replay", ["--recording", partial]);
        await replay.WaitForLogAsync($"replaying the recorded session: {kept.Records.Count} records");
    }
}
