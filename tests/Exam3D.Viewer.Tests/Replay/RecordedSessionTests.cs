/*
 * Covers both ends of a recorded session's sound. For replay, Write makes a finished recording
 * with its venue and car, and Replay plays it against a closed port while RecordingPlayer notes
 * each clip, so whatever sounds must come from the files kept beside the recording. For recording,
 * an AnnouncementKeeper is fed records and must store each announcement once, taken from the
 * server or made by the speech callback. The announcement texts are shared constants, since a kept
 * file is found by its text.
 */
using Exam3D.Content;
using Exam3D.Services.DataSet;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>A recorded session replays from what it holds: its announcements kept beside it, its final score,
/// the exam ground and candidate the host named, and no server.</summary>
public sealed class RecordedSessionTests : IDisposable
{
    const string Start = "科目三考试开始";
    const string Deduction = "不按规定使用安全带，扣100分";
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// The start announcement sits on the first record and the deduction on the third; the fourth
    /// carries a final score only when one is given.
    /// </summary>
    static List<string> Records(int? score) =>
    [
        ReplayContent.Record(0, 0) + TraceWriter.StartAnnouncement(Start),
        ReplayContent.Record(100, 0),
        ReplayContent.Record(200, 0) + TraceWriter.Deduction(Deduction),
        ReplayContent.Record(300, 0) + (score is { } s ? TraceWriter.Score(s) : ""),
        ReplayContent.Record(400, 0),
    ];

    /// <summary>A finished recording of <paramref name="records"/> on a venue and a car made in code.</summary>
    string Write(List<string> records, RecordedSession? session)
    {
        string venue = Path.Combine(dir.Path, "VenueA.cd"), car = Path.Combine(dir.Path, "CarA.cm");
        File.WriteAllBytes(venue, ReplayContent.Archive("VenueA"));
        File.WriteAllBytes(car, ReplayContent.Car("CarA"));
        // The recording stores the two archive paths, and Replay later loads the venue and car
        // from them, so both files must exist before playback.
        var recording = new LiveRecording(30, venue, car, records, records.Select((_, i) => i * 150L).ToList()) { Session = session };
        string path = Path.Combine(dir.Path, "live-1-30.json");
        File.WriteAllText(path, recording.ToTrackFile());
        return path;
    }

    /// <summary>Replays the file with nothing listening at the services' address, until its last record.</summary>
    static ReplayFixture Replay(string path, List<(string Clip, float Seconds)> played, Func<ReplayFixture, bool> done)
    {
        var f = new ReplayFixture(LocalHttpServer.ClosedPortUrl().Replace("/text", ""));
        // Both sources write to one list, so the order of sounds across them can be checked.
        f.Replay.audioSource = new RecordingPlayer(played);
        f.Replay.actionAudioSource = new RecordingPlayer(played);
        var recording = LiveRecording.Read(path);
        Assert.True(f.Replay.PlayRecording(recording, recording.VenueArchive!, recording.CarArchive!));
        // The end of playback is not enough, since announcements may still be pending; the
        // caller's condition says when they are settled.
        f.RunUntil(() => !f.Replay.isPlay && done(f), "the end of the recording");
        return f;
    }

    [Fact]
    public void Kept_announcements_sound_with_no_server_and_the_panel_shows_the_session_s_score_ground_and_candidate()
    {
        string path = Write(Records(90), new RecordedSession("滨海考场", "一号线.line", "李明"));
        var kept = RecordedAnnouncements.Beside(path);
        Directory.CreateDirectory(kept.Folder);
        // The files must be in place before the replay starts, each under the name that PathOf
        // derives from its text.
        foreach (var text in new[] { Start, Deduction }) File.WriteAllBytes(kept.PathOf(text), AnnouncementAudio.Chime(text));
        var played = new List<(string, float)>();

        using var f = Replay(path, played, _ => played.Count == 2);
        Assert.Equal([Start, Deduction], played.Select(p => p.Item1));
        Assert.Equal("90", f.Panel.textScore!.Text);
        // The line's name is shown without its .line ending, after the ground's name and two
        // spaces.
        Assert.Equal("滨海考场  一号线", f.Panel.textKaochangLine!.Text);
        Assert.Empty(f.Log.Lines(LogLevel.Warning));
        Assert.False(TipUtilty.Of(f.Scene).tipGo!.GetBehaviour<Tip>()!.backGround!.Owner.ActiveSelf, "a toast over the replay");
    }

    [Fact]
    public void Without_kept_announcements_an_unreachable_server_is_one_warning_and_no_toast()
    {
        string path = Write(Records(null), null);
        var played = new List<(string, float)>();

        // Waits for two such log lines, so that the single warning below is counted over both
        // announcements and not after the first.
        using var f = Replay(path, played, f => f.Log.Messages.Count(m => m.StartsWith("通信中", StringComparison.Ordinal)) == 2);
        Assert.Empty(played);
        var warning = Assert.Single(f.Log.Lines(LogLevel.Warning));
        Assert.Contains("Connection refused", warning, StringComparison.Ordinal);
        Assert.False(TipUtilty.Of(f.Scene).tipGo!.GetBehaviour<Tip>()!.backGround!.Owner.ActiveSelf, "a toast over the replay");
        // The session named neither its ground nor its candidate, and ended without a final score.
        Assert.Equal("实况录像", f.Panel.textKaochangLine!.Text);
        Assert.Equal("--", f.Panel.textScore!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_recorder_keeps_each_announcement_once_from_the_server_or_spoken_offline(bool serverHasIt)
    {
        await using var server = await LocalHttpServer.StartAsync();
        var wav = AnnouncementAudio.Chime("x");
        string audio = server.Url("/files/");
        if (serverHasIt)
            foreach (var text in new[] { Start, Deduction }) server.Files[Path.GetFileName(Viewer.Net.HTTPUtil.KoufenUrl(text, audio))] = wav;
        // Notes what the speech callback was asked for; it must stay empty when the server has the
        // files.
        var spoken = new List<string>();
        var kept = new RecordedAnnouncements(Path.Combine(dir.Path, "s.json.audio"));
        var keeper = new AnnouncementKeeper(kept, audio, (text, path) =>
        {
            lock (spoken) spoken.Add(text);
            // The callback has to leave a file at the given path and return true for the
            // announcement to count as kept.
            File.WriteAllBytes(path, wav);
            return true;
        });
        // The records are fed twice, so both announcements arrive twice and a second copy would
        // show as extra speech or files.
        foreach (var r in Records(90).Concat(Records(90))) keeper.OnRecord(r);
        // Keeping may still be under way after the last record, so Finish, given up to 20 seconds,
        // has to come before the checks.
        keeper.Finish(TimeSpan.FromSeconds(20));

        Assert.NotNull(kept.Find(Start));
        Assert.NotNull(kept.Find(Deduction));
        // Sorted, because the order in which the texts are spoken is not part of the check.
        Assert.Equal(serverHasIt ? [] : new[] { Deduction, Start }, spoken.Order());
        Assert.Equal(2, Directory.GetFiles(kept.Folder).Length);
    }
}

/// <summary>An audio player that notes each clip it is told to play.</summary>
sealed class RecordingPlayer(List<(string Clip, float Seconds)> played) : IAudioPlayer
{
    public AudioClip? Clip { get; set; }
    /// <summary>
    /// Constantly false, so code that waits for a clip to end can go on at once.
    /// </summary>
    public bool IsPlaying => false;
    /// <summary>
    /// Clip must be set before Play, or this throws; the lock lets two players share one list.
    /// </summary>
    public void Play() { lock (played) played.Add((Clip!.Name, (float)Clip.LengthSeconds)); }
    public void Stop() { }
}
