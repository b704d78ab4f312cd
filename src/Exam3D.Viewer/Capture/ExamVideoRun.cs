using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Capture;

/// <summary>Where an export stands: frames written of all, the exam time of the last, real time spent.</summary>
public readonly record struct ExportProgress(long Frame, long Frames, long ExamMs, TimeSpan Elapsed);

/// <summary>What an export made: frames kept, the exam time span of its first part, the announcements to mix (at
/// their exam times) and every part's frames.</summary>
public sealed record ExportOutcome(long Frames, long FromMs, long ToMs, IReadOnlyList<AnnouncementCue> Cues,
    IReadOnlyList<MissingAnnouncement> Missing, IReadOnlyList<ExportPart> Parts);

/// <summary>A stretch of the exam asked for, in exam milliseconds.</summary>
public readonly record struct ExportSpan(long FromMs, long ToMs);

/// <summary>A part as run: frames <see cref="FirstFrame"/> to <see cref="EndFrame"/> (not included), the exam time
/// of the first (<see cref="FromMs"/>) and the part's end (<see cref="ToMs"/>).</summary>
public readonly record struct ExportPart(long FirstFrame, long EndFrame, long FromMs, long ToMs)
{
    public long Frames => EndFrame - FirstFrame;
    public bool Holds(long frame) => frame >= FirstFrame && frame < EndFrame;
}

/// <summary>An announcement the video is silent at, and why.</summary>
public sealed record MissingAnnouncement(string Text, string Cause);

/// <summary>
/// Runs a replay on a fixed clock and hands every frame to a sink: frame k shows exam time k ÷ fps, whatever
/// the machine's speed. The main loop steps 1 ÷ fps a frame with one fixed step a frame; the playback is advanced
/// by exactly one frame's exam time before each frame, never by real time; and between frames the run waits
/// for the main-loop tasks' exchanges in flight and for unpacking workers, so what they bring lands in the same
/// frame every run. Exam time 0 is the replay's first record; the frames before it (the chain loading the exam)
/// are run, not kept.
/// </summary>
public sealed class ExamVideoRun
{
    readonly MainLoop loop;
    readonly ExamReplay replay;
    readonly IVideoFrameSource frames;
    readonly int fps;
    /// <summary>The view's fixed clock, advanced by the run alone.</summary>
    readonly ManualWallClock wall;
    /// <summary>The wall-clock time of exam time 0.</summary>
    long originMs;

    /// <param name="announcements">the scene's audio output, set before the scene was built</param>
    /// <exception cref="InvalidOperationException">when the view was built on a clock of its own rather than a fixed one.</exception>
    public ExamVideoRun(MainLoop loop, ExamReplay replay, IVideoFrameSource frames, int fps, AnnouncementTrack announcements)
    {
        if (fps is < 1 or > 240) throw new ArgumentOutOfRangeException(nameof(fps), "fps must be 1 to 240");
        this.loop = loop;
        this.replay = replay;
        this.frames = frames;
        this.fps = fps;
        wall = loop.Scene.GetService<IWallClock>() as ManualWallClock
            ?? throw new InvalidOperationException("an export needs a view built on a fixed clock (ManualWallClock)");
        Announcements = announcements;
        loop.Clock.FixedStep = 1.0 / fps;
        loop.Clock.TargetFrameRate = 0;
    }

    public AnnouncementTrack Announcements { get; }

    /// <summary>Exam time to start at (ms); frames before it are run but neither drawn nor kept.</summary>
    public long FromMs { get; init; }
    /// <summary>Exam time to end at (ms); null for the end of the exam.</summary>
    public long? ToMs { get; init; }
    /// <summary>Turns drawing on and off (off for frames that are not kept).</summary>
    public Action<bool>? SetDrawing { get; init; }
    /// <summary>Runs once on the main thread after the first frame (the start commands handled).</summary>
    public Action? AfterFirstFrame { get; init; }
    /// <summary>Seconds of the end card after the range's last frame; 0 for none.</summary>
    public double EndCardSeconds { get; init; }
    /// <summary>Puts the end card up (main thread), before its first frame.</summary>
    public Action? ShowEndCard { get; init; }
    /// <summary>The parts of the exam to keep, chosen once the exam is loaded (its timeline and notes known);
    /// null for the one part <see cref="FromMs"/> to <see cref="ToMs"/>. They may overlap; each frame is run and
    /// drawn once, in exam order.</summary>
    public Func<IReadOnlyList<ExportSpan>>? ChooseParts { get; init; }
    /// <summary>The parts as run, in the order asked for, once the exam is loaded; before, none.</summary>
    public IReadOnlyList<ExportPart> Parts { get; private set; } = [];
    /// <summary>Runs on the main thread after the last frame kept; its argument draws one more frame and reads it
    /// back, for pictures that need the view but no longer the exam (a part's title card).</summary>
    public Action<Func<byte[]>>? AfterLastFrame { get; init; }
    /// <summary>Told each loading step of the replay (its hints) while the exam loads.</summary>
    public Action<string>? LoadingStep { get; init; }
    /// <summary>How long the chain may sit with nothing in flight before the export gives up.</summary>
    public TimeSpan IdleLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Loads the exam (<paramref name="start"/> posts the host commands), then runs it frame by frame
    /// into <paramref name="sink"/> (one reused buffer of the read-back's layout).</summary>
    /// <exception cref="ExportFailedException">when the replay's chain stops (the message names the step and its
    /// cause) or never starts (the message says the last hint).</exception>
    public ExportOutcome Run(Action<HostCommandPoster> start, Action<byte[]> sink, CancellationToken cancel,
        Action<ExportProgress>? progress = null) => Run(start, (_, frame) => sink(frame), cancel, progress);

    /// <summary>As <see cref="Run(Action{HostCommandPoster}, Action{byte[]}, CancellationToken, Action{ExportProgress}?)"/>,
    /// with each frame's number k (exam time k ÷ fps; the end card's go on after the last part's).</summary>
    public ExportOutcome Run(Action<HostCommandPoster> start, Action<long, byte[]> sink, CancellationToken cancel,
        Action<ExportProgress>? progress = null)
    {
        replay.advancesOnFixedStep = false;
        var missing = new List<MissingAnnouncement>();
        var missingBefore = replay.announcementMissing;
        // A missing announcement is said in the export's summary, never drawn into a frame.
        replay.announcementMissing = (text, cause) => { if (Announcements.ExamMs != null) missing.Add(new(text, cause)); };
        try
        {
            replay.presenter.HintShown = LoadingStep;
            start(new HostCommandPoster(loop));
            Load(cancel);
            replay.presenter.HintShown = null;
            return Play(sink, cancel, progress) with { Missing = missing };
        }
        finally
        {
            replay.presenter.HintShown = null;
            replay.announcementMissing = missingBefore;
            replay.stopTrackPlay();
            replay.advancesOnFixedStep = true;
        }
    }

    long FrameMs(long k) => k * 1000 / fps;

    void Frame()
    {
        WaitForExchanges();
        loop.RunFrame(1.0 / fps);
    }

    void Load(CancellationToken cancel)
    {
        SetDrawing?.Invoke(false);
        var idleSince = DateTime.UtcNow;
        bool first = true;
        while (!replay.isPlay)
        {
            cancel.ThrowIfCancellationRequested();
            wall.Advance(1000 / fps);
            Frame();
            if (first) AfterFirstFrame?.Invoke();
            first = false;
            if (replay.StopCause is { } stopped) throw new ExportFailedException(stopped.Line);
            if (loop.Scene.Tasks.AwaitingCondition || ViewContext.Of(loop.Scene).UnzipJobs.Running > 0) idleSince = DateTime.UtcNow;
            else if (DateTime.UtcNow - idleSince > IdleLimit)
                throw new ExportFailedException("the replay did not start: " + (replay.k3ExamReplayUI?.hintContent?.Text ?? "no hint"));
        }
        originMs = wall.NowMs;
        // Nothing on screen may depend on how many frames the loading took: a cold cache takes more than a warm
        // one. The preset view chosen at the start is still swinging into place after a quick load.
        replay.cameraManage?.CompleteTransition();
    }

    ExportOutcome Play(Action<long, byte[]> sink, CancellationToken cancel, Action<ExportProgress>? progress)
    {
        int records = replay.tracks?.Count ?? 0;
        long durationMs = (long)records * ExamReplay.RecordMs;
        var parts = (ChooseParts?.Invoke() ?? [new ExportSpan(FromMs, ToMs ?? durationMs)]).Select(p => Part(p, durationMs)).ToList();
        Parts = parts;
        long endFrame = parts.Count == 0 ? 0 : parts.Max(p => p.EndFrame);
        long keptFrames = 0;
        for (long k = 0; k < endFrame; k++)
            if (Kept(parts, k)) keptFrames++;
        // Nothing kept, no card: the caller says the part holds no frame.
        long cardFrames = keptFrames == 0 ? 0 : (long)Math.Round(EndCardSeconds * fps), total = keptFrames + cardFrames, done = 0;
        var buffer = new byte[frames.FrameBytes];
        var collections = new ExportCollections(fps);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (long k = 0; k < endFrame; k++)
        {
            cancel.ThrowIfCancellationRequested();
            long t = FrameMs(k);
            wall.NowMs = originMs + t;
            replay.AdvancePlayback(t - (k == 0 ? 0 : FrameMs(k - 1)));
            Announcements.ExamMs = t;
            // Frames outside every part are run, not drawn: what a part shows never depends on where drawing began.
            bool kept = Kept(parts, k);
            SetDrawing?.Invoke(kept);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Frame();
            collections.AfterFrame();
            if (!kept) continue;
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!frames.ReadFrame(buffer))
                throw new InvalidOperationException("the frame could not be read back");
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            sink(k, buffer);
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            frameTicks += t1 - t0;
            readTicks += t2 - t1;
            sinkTicks += t3 - t2;
            progress?.Invoke(new ExportProgress(++done, total, t, watch.Elapsed));
        }
        long toMs = parts.Count == 0 ? 0 : parts.Max(p => p.ToMs);
        if (cardFrames > 0)
        {
            ShowEndCard?.Invoke();
            for (long k = 0; k < cardFrames; k++)
            {
                cancel.ThrowIfCancellationRequested();
                Frame();
                collections.AfterFrame();
                if (!frames.ReadFrame(buffer)) throw new InvalidOperationException("the frame could not be read back");
                sink(endFrame + k, buffer);
                progress?.Invoke(new ExportProgress(++done, total, toMs, watch.Elapsed));
            }
        }
        AfterLastFrame?.Invoke(() =>
        {
            cancel.ThrowIfCancellationRequested();
            SetDrawing?.Invoke(true);
            Frame();
            if (!frames.ReadFrame(buffer)) throw new InvalidOperationException("the frame could not be read back");
            return buffer;
        });
        Log.Info($"export: {keptFrames} frames; per frame {Ms(frameTicks, keptFrames)} ms running and drawing, {Ms(readTicks, keptFrames)} ms reading back, {Ms(sinkTicks, keptFrames)} ms handing to the encoder");
        var cues = Announcements.Cues.Where(c => c.ExamMs < toMs).ToList();
        if (cues.Count == 0 && records == 0) Log.Warn("the exam has no records");
        return new ExportOutcome(keptFrames + cardFrames, parts.Count == 0 ? 0 : parts[0].FromMs, parts.Count == 0 ? 0 : parts[0].ToMs, cues, [], parts);
    }

    /// <summary>A part clamped to the exam, as the frames that show it: frame k shows exam time k ÷ fps.</summary>
    ExportPart Part(ExportSpan span, long durationMs)
    {
        long toMs = Math.Min(span.ToMs, durationMs);
        long fromMs = Math.Clamp(span.FromMs, 0, toMs);
        long first = (fromMs * fps + 999) / 1000, end = (toMs * fps + 999) / 1000;
        return new ExportPart(first, end, FrameMs(first), toMs);
    }

    static bool Kept(List<ExportPart> parts, long k)
    {
        foreach (var p in parts)
            if (p.Holds(k)) return true;
        return false;
    }

    // Where an export's time goes, for the log line at its end.
    long frameTicks, readTicks, sinkTicks;

    static string Ms(long ticks, long frames) =>
        (ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, frames)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Waits (in real time, bounded) until no main-loop task waits on an exchange still in flight and
    /// no unpacking worker runs.</summary>
    void WaitForExchanges()
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while ((loop.Scene.Tasks.AwaitingCondition || ViewContext.Of(loop.Scene).UnzipJobs.Running > 0) && DateTime.UtcNow < deadline) Thread.Sleep(1);
    }
}

/// <summary>Posts host commands to the view being exported, as a host would.</summary>
public sealed class HostCommandPoster(MainLoop loop)
{
    public void Post(string target, string method, string? arg = null) => loop.Commands.Post(target, method, arg);
}

/// <summary>An export that cannot go on, with one line that says why.</summary>
public sealed class ExportFailedException(string message) : InvalidOperationException(message);
