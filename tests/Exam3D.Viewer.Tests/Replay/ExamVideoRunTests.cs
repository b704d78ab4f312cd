/*
 * Runs the video export frame by frame with a probe in place of real pixels, so each test can
 * compare where the car stood with where exam time says it should. Setup builds the replay, car
 * and probe, and Run starts playback through its first callback, reports frames through the second
 * and returns an outcome with frame counts and parts. Frame k stands for exam time k · 1000 / fps,
 * and both parts and the exam end before their closing time.
 */
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>Reads no pixels: notes where the car stands in each frame kept.</summary>
sealed class CarProbe(SceneObject car) : IVideoFrameSource
{
    /// <summary>
    /// Grows by one for each frame read back, so its length counts the frames kept and its values
    /// show the car in each.
    /// </summary>
    public readonly List<float> X = new();
    public int Width => 4;
    public int Height => 4;
    /// <summary>
    /// 4 · 4 pixels of 4 bytes; it has to agree with the size and pixel format given above and
    /// below.
    /// </summary>
    public int FrameBytes => 64;
    public string PixelFormat => "rgba";
    public bool BottomUp => false;

    public bool ReadFrame(byte[] frame)
    {
        X.Add(car.Position.X);
        return true;
    }
}

public sealed class ExamVideoRunTests
{
    /// <summary>A replay of <paramref name="records"/> records, one metre apart along x, on a car made in code.</summary>
    static (ReplayFixture f, CarProbe probe, ExamVideoRun run) Setup(int records, int fps, long from = 0, long? to = null,
        Func<IReadOnlyList<ExportSpan>>? parts = null, Action<Func<byte[]>>? after = null)
    {
        // No server is started in this class: car and records are put in place by hand, so
        // playback can begin without a download.
        var f = new ReplayFixture("http://127.0.0.1:9", PlatformProfile.Android);
        var car = f.Scene.CreateObject("桑塔纳");
        var controller = car.AddBehaviour<CarController>();
        var shared = SharedModels.Of(f.Scene);
        shared.carTransform = car;
        shared.carController = controller;
        controller.Init(Mode.ExamReplay, f.Replay);
        f.Replay.curExamReplayUI = f.Panel;
        f.Replay.subject = 30;
        // One metre per 150 ms record makes the car's x readable as a record number, which
        // Expected relies on.
        f.Replay.tracks = ReplayContent.Records(records);
        var probe = new CarProbe(car);
        var run = new ExamVideoRun(f.Loop, f.Replay, probe, fps, new AnnouncementTrack())
        {
            FromMs = from,
            ToMs = to,
            ChooseParts = parts,
            AfterLastFrame = after,
        };
        return (f, probe, run);
    }

    /// <summary>Where the car stands at exam time t: it glides to each record in the 150 ms after the record
    /// is played, so it trails the newest record by one.</summary>
    static float Expected(long t) => t < 150 ? 0 : t / 150f - 1;

    [Theory]
    [InlineData(30)]
    [InlineData(24)]
    [InlineData(7)]
    public void Frame_k_shows_the_car_at_exam_time_k_over_fps_and_the_exam_ends_at_its_last_record_s_time(int fps)
    {
        var (f, probe, run) = Setup(20, fps);
        using var _ = f;
        var outcome = run.Run(_ => f.Replay.startTrackPlay(), _ => { }, CancellationToken.None);

        // Adding 999 rounds up, so a frame counts if it begins before the 3000 ms end. At 7 fps
        // that is frames 0 to 20, the last at 2857 ms; frame 21 would fall exactly on the end and
        // is left out.
        long frames = (20 * 150 * fps + 999) / 1000;
        Assert.Equal(frames, outcome.Frames);
        Assert.Equal(frames, probe.X.Count);
        for (int k = 0; k < frames; k++)
            Assert.True(Math.Abs(probe.X[k] - Expected(k * 1000L / fps)) < 1e-3, $"frame {k}: car at {probe.X[k]}, expected {Expected(k * 1000L / fps)}");
    }

    [Fact]
    public void A_part_starts_at_its_first_frame_s_exam_time_and_keeps_only_its_own_frames()
    {
        // At 30 fps, 1000 ms is frame 30 and 2000 ms is frame 60, which is excluded. The car must
        // already be at x = 5.67 in the first frame, as if the exam had played from its start.
        var (f, probe, run) = Setup(40, 30, from: 1000, to: 2000);
        using var _ = f;
        var outcome = run.Run(_ => f.Replay.startTrackPlay(), _ => { }, CancellationToken.None);
        Assert.Equal(30, outcome.Frames);
        Assert.Equal(1000, outcome.FromMs);
        Assert.Equal(Enumerable.Range(30, 30).Select(k => Expected(k * 1000L / 30)), probe.X, (a, b) => Math.Abs(a - b) < 1e-3);
    }

    [Fact]
    public void A_cancel_ends_the_run_at_the_next_frame_and_stops_the_playback()
    {
        var (f, probe, run) = Setup(40, 30);
        using var _ = f;
        using var cancel = new CancellationTokenSource();
        // The cancel comes from the callback of the fifth frame. That frame stays counted, a sixth
        // is never read, and the exception leaves the replay stopped.
        Assert.Throws<OperationCanceledException>(() =>
            run.Run(_ => f.Replay.startTrackPlay(), _ => { if (probe.X.Count == 5) cancel.Cancel(); }, cancel.Token));
        Assert.Equal(5, probe.X.Count);
        Assert.False(f.Replay.isPlay);
    }

    [Fact]
    public void Parts_chosen_once_the_exam_is_loaded_run_each_frame_once_in_exam_order_and_hand_it_with_its_number()
    {
        bool loaded = false;
        ReplayFixture? fixture = null;
        // The callback needs the fixture that this same call returns, so it goes through a
        // variable set just afterwards. That works because the parts are chosen inside Run and not
        // during Setup.
        var (f, probe, run) = Setup(60, 10, parts: () =>
        {
            loaded = fixture!.Replay.tracks?.Count == 60;
            // Two that overlap, one past the exam's end (9 s), one that holds no frame at 10 fps.
            return [new ExportSpan(1000, 2000), new ExportSpan(1500, 2500), new ExportSpan(8500, 12_000), new ExportSpan(5010, 5050)];
        });
        fixture = f;
        using var _ = f;
        var numbers = new List<long>();
        var outcome = run.Run(_ => f.Replay.startTrackPlay(), (k, _) => numbers.Add(k), CancellationToken.None);

        Assert.True(loaded, "the parts were chosen before the exam's records were there");
        // Frames 15 to 19 lie in both overlapping parts but appear once, leaving 15 frames from 10
        // and 5 from 85.
        long[] union = [.. Enumerable.Range(10, 15).Select(k => (long)k), .. Enumerable.Range(85, 5).Select(k => (long)k)];
        Assert.Equal(union, numbers);
        Assert.Equal(union.Length, outcome.Frames);
        // Bounds are rounded up to a frame: 5010 and 5050 ms both become 51, an empty part. The
        // part that runs past the exam is cut at 9000 ms, frame 90. Parts are reported in the
        // order given, overlaps included.
        Assert.Equal([(10L, 20L), (15L, 25L), (85L, 90L), (51L, 51L)], outcome.Parts.Select(p => (p.FirstFrame, p.EndFrame)));
        Assert.Equal(9000, outcome.Parts[2].ToMs);
        // The frames kept show the same exam times as a run that keeps every frame.
        Assert.Equal(union.Select(k => Expected(k * 100)), probe.X, (a, b) => Math.Abs(a - b) < 1e-3);
    }

    [Fact]
    public void After_the_last_part_more_frames_can_be_drawn_and_read_back_without_playing_on()
    {
        int extra = 0;
        // Each draw call reads back one more frame. The probe therefore holds 12, while the
        // outcome counts the 10 exam frames alone.
        var (f, probe, run) = Setup(40, 10, from: 1000, to: 2000, after: draw =>
        {
            draw();
            draw();
            extra = 2;
        });
        using var _ = f;
        var outcome = run.Run(_ => f.Replay.startTrackPlay(), _ => { }, CancellationToken.None);
        Assert.Equal(2, extra);
        Assert.Equal(10, outcome.Frames);
        Assert.Equal(12, probe.X.Count);
    }

    [Fact]
    public void No_part_with_a_frame_keeps_nothing_and_shows_no_end_card()
    {
        bool card = false;
        // Setup's own run is dropped because this one also needs the end card's settings. The flag
        // turns true only if ShowEndCard is called, which must not happen without a frame before
        // it.
        var (f, probe, _) = Setup(20, 10);
        using var __ = f;
        var run = new ExamVideoRun(f.Loop, f.Replay, probe, 10, new AnnouncementTrack()) { ChooseParts = () => [], EndCardSeconds = 4, ShowEndCard = () => card = true };
        var outcome = run.Run(_ => f.Replay.startTrackPlay(), _ => { }, CancellationToken.None);
        Assert.Equal(0, outcome.Frames);
        Assert.False(card);
        Assert.Empty(probe.X);
    }

    [Fact]
    public void An_export_refuses_a_view_on_the_system_clock()
    {
        var loop = new Engine.Loop.MainLoop();
        var parts = TestViews.Build(loop);
        var probe = new CarProbe(loop.Scene.CreateObject("car"));

        // The refusal comes from the constructor, so a wrong clock is found before any frame is
        // drawn.
        var e = Assert.Throws<InvalidOperationException>(() => new ExamVideoRun(loop, parts.Replay, probe, 30, new AnnouncementTrack()));
        Assert.Contains("fixed clock", e.Message, StringComparison.Ordinal);
    }
}
