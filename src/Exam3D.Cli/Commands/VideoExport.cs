using Exam3D.Cli.View;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Capture;

namespace Exam3D.Cli.Commands;

/// <summary>
/// One export, in its own process: the real view drawn off the screen on a fixed clock, its frames piped to the
/// encoder, the announcements mixed into a sound track, and both put together with the chapters and the notes'
/// captions beside <c>--out</c>, which only the finished file is renamed to. A stop or a failure removes
/// everything written beside it. With <c>--clips</c> it is a <see cref="ClipExport"/> instead.
/// </summary>
public sealed class VideoExport(VideoJob job, AppSettings settings, ExamSettings exam)
{
    /// <summary>A whole export ends on a card with the score and the deductions, this long.</summary>
    public const double EndCardSeconds = 4;

    public int Run(CancellationToken cancel)
    {
        if (job.Clips != null) return new ClipExport(job, settings, exam).Run(cancel);
        // A stop or a failure removes them (Dispose), a kill leaves them to the next export or start.
        using var parts = ExportPartials.Claim(job.Out, AppPaths.DataDir(job.DataDir));
        // A lost display ends the process where it stands: it removes them first, as a stop does.
        using var lost = Raylib.LostDisplay.OnLost(() =>
        {
            parts.Dispose();
            Console.Error.WriteLine("export: stopped; nothing was written to " + job.Out);
        });
        ExportOutcome outcome;
        List<VideoChapter> chapters = [];
        List<VideoCaption> captions = [];
        using (var view = new ExportView(job, settings, exam))
        {
            var run = view.NewRun(EndCardSeconds);
            using var video = new EncodedVideo(view.NewEncoder(parts.Video), view.Offscreen.FrameBytes, job.Serial);
            try
            {
                outcome = view.Run(run, (_, frame) => video.Write(frame), cancel);
                video.Finish();
            }
            catch
            {
                video.Abort();
                throw;
            }
            if (outcome.Frames == 0) throw new InvalidOperationException("the part asked for holds no frame");
            // The items, deductions and notes as chapters, and the notes as captions: players list and show them.
            if (view.Replay.timeline is { } timeline) chapters = VideoChapters.Of(timeline, view.Notes, outcome.FromMs, outcome.ToMs);
            captions = VideoCaptions.Of(view.Notes, outcome.FromMs, outcome.ToMs);
            view.Finish(parts, outcome.Cues, outcome.FromMs, outcome.Frames / (double)job.Fps, chapters, captions, cancel);
        }
        cancel.ThrowIfCancellationRequested();
        OutputTarget.MoveIntoPlace(parts.Muxed, job.Out);
        double seconds = outcome.Frames / (double)job.Fps;
        Console.WriteLine($"exported {job.Out}");
        Console.WriteLine($"duration {TimeSpan.FromSeconds(seconds):hh\\:mm\\:ss\\.fff} ({outcome.Frames} frames at {job.Fps} fps, {job.Size.Width}x{job.Size.Height})");
        return 0;
    }

    /// <summary>What a video adds to the view it is drawn from: its own overlay, made for those who watch it,
    /// each deduction held while it is spoken, and the car never lost behind a tree or a building.</summary>
    public static ExportOverlay Compose(ViewerApp app, AnnouncementTrack announcements)
    {
        ArgumentNullException.ThrowIfNull(app);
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
}
