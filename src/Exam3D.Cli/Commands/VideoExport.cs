using System.Globalization;
using Exam3D.Cli.View;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Storage;
using Exam3D.Raylib.Video;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Replay;

namespace Exam3D.Cli.Commands;

/// <summary>
/// One export, in its own process: the real view drawn off the screen on a fixed clock, its frames piped to the
/// encoder, the announcements mixed into a sound track, and both put together beside <c>--out</c>, which only
/// the finished file is renamed to. A stop or a failure removes everything written beside it.
/// </summary>
public sealed class VideoExport(VideoJob job, AppSettings settings, ExamSettings exam)
{
    const int SoundRate = 48000;
    /// <summary>A whole export ends on a card with the score and the deductions, this long.</summary>
    public const double EndCardSeconds = 4;

    List<VideoChapter> chapters = [];

    public int Run(CancellationToken cancel)
    {
        // A stop or a failure removes them (Dispose), a kill leaves them to the next export or start.
        using var parts = ExportPartials.Claim(job.Out, AppPaths.DataDir(job.DataDir));
        // A lost display ends the process where it stands: it removes them first, as a stop does.
        using var lost = Raylib.LostDisplay.OnLost(() =>
        {
            parts.Dispose();
            Console.Error.WriteLine("export: stopped; nothing was written to " + job.Out);
        });
        var outcome = Render(parts.Video, parts.Sound, cancel);
        cancel.ThrowIfCancellationRequested();
        // The items and deductions as chapters: players list them and seek to them.
        var chapterFile = Path.GetTempFileName();
        try
        {
            File.WriteAllText(chapterFile, VideoChapters.FfMetadata(chapters));
            VideoEncoder.Mux(parts.Video, parts.Sound, parts.Muxed, cancel, chapters.Count > 0 ? chapterFile : null);
        }
        finally
        {
            File.Delete(chapterFile);
        }
        OutputTarget.MoveIntoPlace(parts.Muxed, job.Out);
        double seconds = outcome.Frames / (double)job.Fps;
        Console.WriteLine($"exported {job.Out}");
        Console.WriteLine($"duration {TimeSpan.FromSeconds(seconds):hh\\:mm\\:ss\\.fff} ({outcome.Frames} frames at {job.Fps} fps, {job.Size.Width}x{job.Size.Height})");
        return 0;
    }

    ExportOutcome Render(string videoPart, string soundPart, CancellationToken cancel)
    {
        var recording = job.Recording == null ? null
            : LiveRecording.Read(job.Recording, w => Console.Error.WriteLine("export: " + w), (long)settings.MaxRecordingMB << 20);
        var announcements = new AnnouncementTrack();
        var options = new ViewOptions
        {
            DataDir = job.DataDir,
            Offscreen = job.Size,
            Audio = announcements.Output,
            // Frame k shows exam time k ÷ fps: the view's clock is the export's, advanced frame by frame.
            FixedClock = new ManualWallClock(),
            FirstView = FirstView(job.View),
            // The frame rate read-out measures the machine, not the exam: it has no place in the video.
            ShowsFrameRate = false,
        };
        using var app = ViewerApp.Create(options, settings, exam);
        var offscreen = app.Offscreen!;
        var overlay = Compose(app, announcements);
        var run = new ExamVideoRun(app.Loop, app.Parts.Replay, offscreen, job.Fps, announcements)
        {
            FromMs = job.FromMs,
            ToMs = job.ToMs,
            EndCardSeconds = EndCardSeconds,
            ShowEndCard = overlay.ShowEndCard,
            SetDrawing = on => offscreen.Drawing = on,
            LoadingStep = step => Console.Error.WriteLine("export: " + step),
            AfterFirstFrame = () =>
            {
                if (recording != null) PlayRecording(app, recording);
            },
        };
        var progress = new ExportProgressLine(job.Fps);
        using var encoder = new VideoEncoder(videoPart, job.Size.Width, job.Size.Height, job.Fps, offscreen.PixelFormat, offscreen.BottomUp);
        int frameBytes = offscreen.FrameBytes;
        // Frame k is drawn and read back while frame k-1 goes down the pipe and ffmpeg encodes the one before.
        using var writer = job.Serial ? null : new FrameWriter(encoder, frameBytes);
        ExportOutcome outcome;
        try
        {
            outcome = writer == null
                ? run.Run(Start, frame => encoder.Write(frame, frameBytes), cancel, progress.Report)
                : run.Run(Start, writer.Write, cancel, progress.Report);
            writer?.Finish();
            encoder.Finish();
        }
        catch
        {
            encoder.Abort();
            throw;
        }
        progress.Done();
        if (outcome.Frames == 0) throw new InvalidOperationException("the part asked for holds no frame");
        if (app.Parts.Replay.timeline is { } timeline) chapters = VideoChapters.Of(timeline, outcome.FromMs, outcome.ToMs);
        foreach (var cause in outcome.Missing.GroupBy(m => m.Cause))
        {
            string texts = string.Join(", ", cause.Select(m => "\"" + m.Text + "\"").Distinct());
            Console.Error.WriteLine($"export: {cause.Count()} announcement(s) {cause.Key}; the video is silent there: {texts}");
        }
        MixSound(soundPart, outcome);
        return outcome;
    }

    void Start(HostCommandPoster host)
    {
        host.Post("DefaultScene", "SetMode", "1");
        if (job.Exam != null) host.Post("ExamReplay", "InitDatas", job.Exam);
        // Fetched while the exam loads; drawn from the exam's first frame on.
        if (job.Ghost != null) host.Post("ExamReplay", "SetGhost", job.Ghost);
    }

    /// <summary>A recorded session plays from its own archives, with no service.</summary>
    void PlayRecording(ViewerApp app, LiveRecording recording)
    {
        var replay = app.Parts.Replay;
        if (replay.FindRecordingArchives(recording, job.Venue, job.Car, out var missing) is not { } archives)
            throw new InvalidOperationException(missing);
        if (!replay.PlayRecording(recording, archives.Venue, archives.Car))
            throw new InvalidOperationException("the recorded venue or car could not be loaded");
    }

    /// <summary>What a video adds to the view it is drawn from: its own overlay, made for those who watch it,
    /// each deduction held while it is spoken, and the car never lost behind a tree or a building.</summary>
    public static ExportOverlay Compose(ViewerApp app, AnnouncementTrack announcements)
    {
        var overlay = ExportOverlay.Apply(app.Parts.Replay, () => announcements.ExamMs ?? 0);
        app.Parts.Replay.HoldsDeductionWhileSpoken = true;
        var sight = app.Loop.Scene.CreateObject("CarInSight").AddBehaviour<CarInSight>();
        sight.Camera = app.Parts.Rig.MainCamera;
        sight.Car = () => app.Parts.Replay.carTransform;
        return overlay;
    }

    /// <summary>The preset view of <c>--view</c>; the back view unless another is named.</summary>
    public static PresetView FirstView(string? view) => view switch
    {
        "front" => PresetView.Front,
        "leftfront" => PresetView.LeftFront,
        "rightfront" => PresetView.RightFront,
        "top" => PresetView.Top,
        _ => PresetView.Back,
    };

    void MixSound(string soundPart, ExportOutcome outcome)
    {
        using var mix = new AudioMixFile(soundPart, SoundRate);
        foreach (var cue in outcome.Cues) mix.Mix(cue.Clip, cue.ExamMs / 1000.0);
        mix.Finish(outcome.Frames / (double)job.Fps);
    }
}
