using Exam3D.Cli.View;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Storage;
using Exam3D.Raylib.Video;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Cli.Commands;

/// <summary>
/// The view an export draws, in its own process: the real view off the screen at the video's size, with the
/// video's overlay, the announcements kept for the sound track and the camera kept clear of what stands before
/// the car; runs of it on the export's fixed clock; and the finishing of each file it makes (sound, chapters,
/// captions put together with the pictures).
/// </summary>
sealed class ExportView : IDisposable
{
    const int SoundRate = 48000;

    readonly VideoJob job;
    readonly LiveRecording? recording;
    readonly ViewerApp app;

    public ExportView(VideoJob job, AppSettings settings, ExamSettings exam)
    {
        this.job = job;
        recording = job.Recording == null ? null
            : LiveRecording.Read(job.Recording, w => Console.Error.WriteLine("export: " + w), (long)settings.MaxRecordingMB << 20);
        Announcements = new AnnouncementTrack();
        app = ViewerApp.Create(new ViewOptions
        {
            DataDir = job.DataDir,
            Offscreen = job.Size,
            Audio = Announcements.Output,
            // Frame k shows exam time k ÷ fps: the view's clock is the export's, advanced frame by frame.
            FixedClock = new ManualWallClock(),
            FirstView = VideoExport.FirstView(job.View),
            // The frame rate read-out measures the machine, not the exam: it has no place in the video.
            ShowsFrameRate = false,
        }, settings, exam);
        Offscreen = app.Offscreen!;
        // A video has no pointer: nothing in it is hovered, wherever the panels are.
        InputState.Of(app.Loop.Scene).Inject(new InputFrame { PointerPosition = new System.Numerics.Vector2(-1e6f, -1e6f) });
        Overlay = VideoExport.Compose(app, Announcements);
    }

    public AnnouncementTrack Announcements { get; }
    public ExportOverlay Overlay { get; }
    public OffscreenBackend Offscreen { get; }
    public ExamReplay Replay => app.Parts.Replay;
    /// <summary>The reviewer's notes of the exam, read from beside its track once it is parsed.</summary>
    public IReadOnlyList<Note> Notes => ReplayNotes.Of(Replay);

    /// <summary>A run of the job's exam on the fixed clock: the job's part (or the parts chosen), then the end card
    /// if it has one, then what <paramref name="afterLastFrame"/> draws.</summary>
    public ExamVideoRun NewRun(double endCardSeconds = 0, Func<IReadOnlyList<ExportSpan>>? chooseParts = null,
        Action<Func<byte[]>>? afterLastFrame = null) => new(app.Loop, Replay, Offscreen, job.Fps, Announcements)
    {
        FromMs = job.FromMs,
        ToMs = job.ToMs,
        EndCardSeconds = endCardSeconds,
        ShowEndCard = Overlay.ShowEndCard,
        ChooseParts = chooseParts,
        AfterLastFrame = afterLastFrame,
        SetDrawing = on => Offscreen.Drawing = on,
        LoadingStep = step => Console.Error.WriteLine("export: " + step),
        AfterFirstFrame = () =>
        {
            if (recording != null) PlayRecording(recording);
        },
    };

    /// <summary>Runs <paramref name="run"/> with the progress line on standard error; says which announcements
    /// the video is silent at.</summary>
    public ExportOutcome Run(ExamVideoRun run, Action<long, byte[]> sink, CancellationToken cancel)
    {
        var progress = new ExportProgressLine(job.Fps);
        var outcome = run.Run(Start, sink, cancel, progress.Report);
        progress.Done();
        foreach (var cause in outcome.Missing.GroupBy(m => m.Cause))
        {
            string texts = string.Join(", ", cause.Select(m => "\"" + m.Text + "\"").Distinct());
            Console.Error.WriteLine($"export: {cause.Count()} announcement(s) {cause.Key}; the video is silent there: {texts}");
        }
        return outcome;
    }

    public VideoEncoder NewEncoder(string path) =>
        new(path, job.Size.Width, job.Size.Height, job.Fps, Offscreen.PixelFormat, Offscreen.BottomUp, crf: job.Crf);

    /// <summary>Puts the pictures in <paramref name="parts"/>' video together with the announcements heard from
    /// exam time <paramref name="fromMs"/> on (for <paramref name="seconds"/>), the chapters and the captions,
    /// into its muxed file.</summary>
    public void Finish(ExportPartials parts, IReadOnlyList<AnnouncementCue> cues, long fromMs, double seconds,
        IReadOnlyList<VideoChapter> chapters, IReadOnlyList<VideoCaption> captions, CancellationToken cancel)
    {
        using (var mix = new AudioMixFile(parts.Sound, SoundRate))
        {
            foreach (var cue in cues) mix.Mix(cue.Clip, (cue.ExamMs - fromMs) / 1000.0);
            mix.Finish(seconds);
        }
        Mux(parts.Video, parts.Sound, parts.Muxed, chapters, captions, cancel);
    }

    /// <summary>The chapters and captions go to the encoder as files of their own, removed after.</summary>
    public static void Mux(string video, string sound, string muxed, IReadOnlyList<VideoChapter> chapters, IReadOnlyList<VideoCaption> captions,
        CancellationToken cancel)
    {
        string chapterFile = Path.GetTempFileName(), captionFile = Path.GetTempFileName();
        try
        {
            File.WriteAllText(chapterFile, VideoChapters.FfMetadata(chapters));
            File.WriteAllText(captionFile, VideoCaptions.SubRip(captions));
            VideoEncoder.Mux(video, sound, muxed, cancel, chapters.Count > 0 ? chapterFile : null, captions.Count > 0 ? captionFile : null,
                CaptionsTitle);
        }
        finally
        {
            File.Delete(chapterFile);
            File.Delete(captionFile);
        }
    }

    /// <summary>The caption track's name, as players list it.</summary>
    public const string CaptionsTitle = "备注";

    void Start(HostCommandPoster host)
    {
        host.Post("DefaultScene", "SetMode", "1");
        if (job.Exam != null) host.Post("ExamReplay", "InitDatas", job.Exam);
        // Fetched while the exam loads; drawn from the exam's first frame on.
        if (job.Ghost != null) host.Post("ExamReplay", "SetGhost", job.Ghost);
    }

    /// <summary>A recorded session plays from its own archives, with no service.</summary>
    void PlayRecording(LiveRecording recorded)
    {
        if (Replay.FindRecordingArchives(recorded, job.Venue, job.Car, out var missing) is not { } archives)
            throw new InvalidOperationException(missing);
        if (!Replay.PlayRecording(recorded, archives.Venue, archives.Car))
            throw new InvalidOperationException("the recorded venue or car could not be loaded");
    }

    public void Dispose() => app.Dispose();
}
