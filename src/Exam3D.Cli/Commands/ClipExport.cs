using System.Globalization;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Replay;

namespace Exam3D.Cli.Commands;

/// <summary>
/// <c>export video --clips</c>: one MP4 per deduction, note or item of the exam into <c>--out-dir</c>, each from
/// pad before its moment to pad after, with no end card. The clips are cut from one run of the view: every frame
/// of their union is drawn once, in exam order, and handed to the encoder of each clip that holds it, so a clip
/// starts on a key frame of its own and its pictures are the full export's at the same times. With <c>--reel</c>,
/// also one highlight video: each clip after a title card with its time and text, joined without encoding again.
/// </summary>
public sealed class ClipExport(VideoJob job, AppSettings settings, ExamSettings exam)
{
    public const double TitleCardSeconds = 2;

    /// <summary>One clip's file while it is made.</summary>
    sealed class ClipFile(int index, ExamClip clip, string output) : IDisposable
    {
        /// <summary>The clip's place among the parts run.</summary>
        public int Index => index;
        public ExamClip Clip => clip;
        public string Output => output;
        public ExportPartials? Parts;
        public EncodedVideo? Video;
        public Task? Finishing;
        /// <summary>The title card's video, for the reel.</summary>
        public string? Card;
        public long Frames;

        public void Abort() => Video?.Abort();

        public void Dispose()
        {
            Video?.Dispose();
            Parts?.Dispose();
        }
    }

    public int Run(CancellationToken cancel)
    {
        var kind = job.Clips!.Value;
        string outDir = job.OutDir!, name = ExamName();
        var files = new List<ClipFile>();
        var cardDir = Directory.CreateTempSubdirectory("exam3d-cards").FullName;
        ExportPartials? reel = null;
        void RemoveAll()
        {
            foreach (var f in files) f.Dispose();
            reel?.Dispose();
        }
        using var lost = Raylib.LostDisplay.OnLost(() =>
        {
            RemoveAll();
            Console.Error.WriteLine("export: stopped; no clip was written to " + outDir);
        });
        try
        {
            using (var view = new ExportView(job, settings, exam))
            {
                var run = view.NewRun(
                    chooseParts: () =>
                    {
                        long durationMs = (view.Replay.tracks?.Count ?? 0) * (long)ExamReplay.RecordMs;
                        var clips = view.Replay.timeline is { } timeline ? ExamClips.Of(kind, timeline, view.Notes, job.PadMs, durationMs) : [];
                        var names = ExamClips.FileNames(name, kind, clips);
                        files.AddRange(clips.Select((c, i) => new ClipFile(i, c, OutputTarget.File(Path.Combine(outDir, names[i])))));
                        return clips.Select(c => new ExportSpan(c.FromMs, c.ToMs)).ToList();
                    },
                    afterLastFrame: job.Reel ? draw => DrawCards(view, files, cardDir, draw) : null);
                var outcome = view.Run(run, (k, frame) => Hand(view, run.Parts, files, k, frame), cancel);
                WaitForEncoders(files, cancel);
                files.RemoveAll(f =>
                {
                    // A clip at the very end of the exam can hold no frame at this rate.
                    if (f.Video != null) return false;
                    Console.Error.WriteLine($"export: the clip at {f.Clip.When} holds no frame at {job.Fps} fps; skipped");
                    return true;
                });
                if (files.Count == 0)
                {
                    Console.Error.WriteLine($"export: the exam has no {ExamClips.Noun(kind)}s: no clip written");
                    return 0;
                }
                var parts = files.Select(f => run.Parts[f.Index]).ToList();
                foreach (var f in files) f.Frames = run.Parts[f.Index].Frames;
                for (int i = 0; i < files.Count; i++)
                {
                    var part = parts[i];
                    var chapters = view.Replay.timeline is { } timeline ? VideoChapters.Of(timeline, view.Notes, part.FromMs, part.ToMs) : [];
                    view.Finish(files[i].Parts!, outcome.Cues, part.FromMs, part.Frames / (double)job.Fps, chapters,
                        VideoCaptions.Of(view.Notes, part.FromMs, part.ToMs), cancel);
                }
                if (job.Reel)
                {
                    string reelOut = OutputTarget.File(Path.Combine(outDir, ExamClips.ReelName(name, kind)));
                    reel = ExportPartials.Claim(reelOut, AppPaths.DataDir(job.DataDir));
                    double seconds = JoinReel(reel, files, parts, outcome.Cues, view, cancel);
                    cancel.ThrowIfCancellationRequested();
                    OutputTarget.MoveIntoPlace(reel.Muxed, reelOut);
                    Console.WriteLine($"exported {reelOut} ({Duration(seconds)}, {files.Count} clips after their title cards)");
                }
            }
            for (int i = 0; i < files.Count; i++)
            {
                cancel.ThrowIfCancellationRequested();
                OutputTarget.MoveIntoPlace(files[i].Parts!.Muxed, files[i].Output);
            }
            foreach (var f in files)
                Console.WriteLine($"exported {f.Output} ({Duration(f.Frames / (double)job.Fps)}, {f.Frames} frames)");
            Console.WriteLine($"{files.Count} clip(s) of {ExamClips.Noun(kind)}s, {job.PadMs / 1000.0:0.###} s either side, in {outDir}");
            return 0;
        }
        catch
        {
            foreach (var f in files) f.Abort();
            throw;
        }
        finally
        {
            RemoveAll();
            try { Directory.Delete(cardDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Waits for the encoders finishing beside the drawing; the first that failed says why.</summary>
    static void WaitForEncoders(List<ClipFile> files, CancellationToken cancel)
    {
        try { Task.WaitAll([.. files.Select(f => f.Finishing).OfType<Task>()], cancel); }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
    }

    /// <summary>Frame <paramref name="k"/> to every clip that holds it; a clip's encoder starts at its first frame
    /// and finishes, beside the drawing, after its last.</summary>
    void Hand(ExportView view, IReadOnlyList<ExportPart> parts, List<ClipFile> files, long k, byte[] frame)
    {
        foreach (var f in files)
        {
            var part = parts[f.Index];
            if (!part.Holds(k)) continue;
            if (f.Video == null)
            {
                f.Parts = ExportPartials.Claim(f.Output, AppPaths.DataDir(job.DataDir));
                f.Video = new EncodedVideo(view.NewEncoder(f.Parts.Video), view.Offscreen.FrameBytes, job.Serial);
            }
            f.Video.Write(frame);
            if (k == part.EndFrame - 1)
            {
                var video = f.Video;
                f.Finishing = Task.Run(video.Finish);
            }
        }
    }

    /// <summary>Each clip's title card, drawn once after the last clip and held for its two seconds.</summary>
    void DrawCards(ExportView view, List<ClipFile> files, string cardDir, Func<byte[]> draw)
    {
        int frames = (int)Math.Round(TitleCardSeconds * job.Fps);
        for (int i = 0; i < files.Count; i++)
        {
            view.Overlay.ShowTitleCard(files[i].Clip.When, files[i].Clip.Title);
            var picture = draw();
            string card = Path.Combine(cardDir, string.Create(CultureInfo.InvariantCulture, $"card-{i}.mp4"));
            using var video = new EncodedVideo(view.NewEncoder(card), view.Offscreen.FrameBytes, serial: true);
            for (int n = 0; n < frames; n++) video.Write(picture);
            video.Finish();
            files[i].Card = card;
        }
        view.Overlay.HideTitleCard();
    }

    /// <summary>The reel: card, clip, card, clip …, the pictures joined as they are, the sound mixed again for the
    /// whole, a chapter per clip and the notes' captions where their clips are; its length in seconds.</summary>
    double JoinReel(ExportPartials reel, List<ClipFile> files, List<ExportPart> parts, IReadOnlyList<AnnouncementCue> cues, ExportView view,
        CancellationToken cancel)
    {
        VideoEncoderJoin(files, reel.Video, cancel);
        long cardFrames = (long)Math.Round(TitleCardSeconds * job.Fps), at = 0;
        var chapters = new List<VideoChapter>();
        var captions = new List<VideoCaption>();
        using (var mix = new AudioMixFile(reel.Sound))
        {
            for (int i = 0; i < files.Count; i++)
            {
                var part = parts[i];
                long cardMs = Ms(at), clipMs = Ms(at + cardFrames), endMs = Ms(at + cardFrames + part.Frames);
                chapters.Add(new VideoChapter(cardMs, endMs, files[i].Clip.When + " " + files[i].Clip.Title));
                foreach (var cue in cues)
                    mix.Mix(cue.Clip, (clipMs + cue.ExamMs - part.FromMs) / 1000.0, clipMs / 1000.0, endMs / 1000.0);
                captions.AddRange(VideoCaptions.Of(view.Notes, part.FromMs, part.ToMs)
                    .Select(c => c with { StartMs = c.StartMs + clipMs, EndMs = Math.Min(c.EndMs + clipMs, endMs) }));
                at += cardFrames + part.Frames;
            }
            mix.Finish(at / (double)job.Fps);
        }
        ExportView.Mux(reel.Video, reel.Sound, reel.Muxed, chapters, captions, cancel);
        return at / (double)job.Fps;
    }

    static void VideoEncoderJoin(List<ClipFile> files, string output, CancellationToken cancel) =>
        Raylib.Video.VideoEncoder.Join([.. files.SelectMany(f => new[] { f.Card!, f.Parts!.Video })], output, cancel);

    long Ms(long frames) => frames * 1000 / job.Fps;

    static string Duration(double seconds) => TimeSpan.FromSeconds(seconds).ToString(@"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    /// <summary>The exam's score id as a file name, or the recording's name.</summary>
    string ExamName()
    {
        if (job.Exam != null) return CacheNames.FileName(job.Exam.Split(',')[1].Trim());
        string file = Path.GetFileName(job.Recording!);
        foreach (var suffix in new[] { ".partial", ".json" })
            if (file.EndsWith(suffix, StringComparison.Ordinal)) file = file[..^suffix.Length];
        return file;
    }
}
