using System.Numerics;
using Exam3D.Engine;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Tests.Net;
using Exam3D.Viewer.Tests.Replay;

namespace Exam3D.Viewer.Tests.Review;

/// <summary>The ghost car beside a replayed exam, headless on the test clock: the exam's records with a car, a
/// second drive as a recorded session on the same venue.</summary>
public sealed class ReplayGhostTests : IDisposable
{
    const string Venue = "K2Venue";
    readonly ReplayFixture f = new("http://127.0.0.1:9");
    readonly TempDir files = new();
    readonly ReplayGhost ghost;

    public ReplayGhostTests()
    {
        ghost = ReplayGhost.Attach(f.Replay);
        File.WriteAllBytes(files.Sub("CarA.cm"), ReplayContent.Car("CarA"));
        Assert.True(f.Replay.LoadCar(files.Sub("CarA.cm"), Mode.ExamReplay, "CarA"));
        f.Replay.subject = 30;
        f.Replay.venueName = Venue;
    }

    public void Dispose()
    {
        f.Dispose();
        files.Dispose();
    }

    /// <summary>A straight, a bend, a slow straight; <paramref name="waitBeforeBend"/> records standing before the bend.</summary>
    static string[] Drive(int waitBeforeBend = 0)
    {
        var d = new SyntheticDrive().Item(201, "起步").Drive(20, 20);
        if (waitBeforeBend > 0) d.Stand(waitBeforeBend);
        return d.Item(202, "曲线").Drive(30, 30, degreesPerRecord: 3).Item(203, "直线").Drive(20, 10).Lines;
    }

    string Recording(string[] records, string venue = Venue, int subject = 30)
    {
        var path = files.Sub($"ghost-{Guid.NewGuid():N}.partial");
        File.WriteAllLines(path, [LiveRecording.HeaderLine(subject, $"/venues/{venue}.cd", null, 0),
            .. records.Select((r, i) => LiveRecording.RecordLine(i * 150L, r))]);
        return path;
    }

    SceneObject Exam => f.Replay.carTransform!;
    SceneObject? Ghost => f.Scene.Find("CarA" + ReplayGhost.NameSuffix);

    void Play(string[] exam, string ghostRecording)
    {
        f.Replay.tracks = [.. exam];
        f.Replay.BuildTimeline(f.Replay.tracks);
        f.Command("SetGhost", "recording:" + ghostRecording);
        f.Loop.RunFrame(0.02);
        Assert.NotNull(Ghost);
        f.Replay.startTrackPlay();
    }

    /// <summary>Runs 20 ms frames (wall clock alike) until the exam shows <paramref name="index"/>, checking each frame.</summary>
    void RunTo(int index, Action? eachFrame = null)
    {
        while (f.Replay.playback.ShownIndex < index)
        {
            f.Wall.Advance(20);
            f.Loop.RunFrame(0.02);
            eachFrame?.Invoke();
        }
    }

    static Vector2 At(ExamRecords r, int i) => new(r.X[i] / 100f, r.Y[i] / 100f);
    static float Apart(SceneObject a, Vector2 b) => Vector2.Distance(new(a.Position.X, a.Position.Z), b);
    static float Apart(SceneObject a, SceneObject b) => Vector2.Distance(new(a.Position.X, a.Position.Z), new(b.Position.X, b.Position.Z));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_exam_as_its_own_ghost_coincides_with_the_car_on_every_frame_by_item_and_by_time(bool byTime)
    {
        var exam = Drive();
        Play(exam, Recording(exam));
        Assert.Equal("CarA#ghost", Ghost!.Name);
        if (byTime) ghost.ToggleAlign();
        RunTo(exam.Length - 1, () => Assert.True(Apart(Exam, Ghost!) < 0.01f, $"{Apart(Exam, Ghost!)} m apart at record {f.Replay.playback.ShownIndex}"));
        Assert.All(ghost.Comparison, r => Assert.Equal(0, r.MaxDistanceM));
        // The list says it under each item.
        var rows = Viewer.Ui.ReviewList.RowsOf(f.Replay.timeline!, null, ghost.Comparison);
        Assert.Equal(["    对照  3.0 s / 3.0 s · 相距 0.0–0.0 m", "    对照  4.5 s / 4.5 s · 相距 0.0–0.0 m", "    对照  3.0 s / 3.0 s · 相距 0.0–0.0 m"],
            rows.Where(r => r.IsGhost).Select(r => r.Text));
        // A seek puts both at the new place in the same frame.
        Assert.True(f.Replay.playback.SeekTo(25));
        f.Loop.RunFrame(0.02);
        Assert.True(Apart(Exam, Ghost!) < 0.01f);
    }

    [Fact]
    public void A_ghost_3_s_late_into_the_bend_starts_it_with_the_exam_by_item_and_is_behind_by_3_s_of_driving_by_time()
    {
        var exam = Drive();
        Play(exam, Recording(Drive(waitBeforeBend: 20)));
        const int bend = 20; // the bend's first record in the exam
        RunTo(bend);
        f.Wall.Advance(150);
        f.Loop.RunFrame(0.02); // one fixed step more: the glide to the record has ended, the next is not due yet
        Assert.True(Apart(Exam, Ghost!) < 0.01f, $"{Apart(Exam, Ghost!)} m apart at the bend's start");

        ghost.ToggleAlign();
        RunTo(bend + 20);
        f.Wall.Advance(150);
        f.Loop.RunFrame(0.02);
        // By time the ghost only now reaches the bend, which the exam entered 3 s ago: it stands where the exam
        // stood then, as far behind as the exam drove since.
        var records = ExamRecords.Read(exam, null, 30);
        Assert.True(Apart(Ghost!, At(records, bend)) < 0.01f, $"{Apart(Ghost!, At(records, bend))} m from the bend's start; ghost record {ghost.Drive!.GhostIndex}, exam {f.Replay.playback.ShownIndex}");
        Assert.Equal(DriveComparison.Distance(records, bend, records, bend + 20), Apart(Exam, Ghost!), 0.01);
    }

    [Theory]
    [InlineData("K3Road", 30)]
    [InlineData(Venue, 20)]
    public void A_ghost_of_another_venue_or_subject_is_refused_with_one_line_and_the_replay_plays_on(string venue, int subject)
    {
        var exam = Drive();
        f.Replay.tracks = [.. exam];
        f.Replay.BuildTimeline(f.Replay.tracks);
        f.Command("SetGhost", "recording:" + Recording(exam, venue, subject));
        f.Loop.RunFrame(0.02);
        Assert.Null(Ghost);
        Assert.Single(f.Log.Messages, m => m.Contains("no ghost", StringComparison.Ordinal));
        f.Replay.startTrackPlay();
        RunTo(10);
    }
}
