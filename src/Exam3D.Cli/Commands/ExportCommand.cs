/*
 * Defines the export command and runs a single video export in this process. Build declares the
 * options and a validator that tells three modes apart: a batch from a CSV file, clips cut from
 * one exam, or one whole video. The action hands a batch to BatchExport.Run, with the shared
 * options turned back into arguments, and turns the other two into a VideoJob for Execute. Execute
 * checks the encoder, the output and the recording before it looks for a display, then runs
 * VideoExport until it ends or a signal stops it. DemoCommand fills a VideoJob itself and calls
 * Execute directly, so the option validators do not cover that path.
 */
using System.CommandLine;
using System.Globalization;
using System.Runtime.InteropServices;
using Exam3D.Cli.View;
using Exam3D.Engine.Storage;
using Exam3D.Engine.Logging;
using Exam3D.Raylib;
using Exam3D.Raylib.Video;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d export video</c>: an exam replay rendered on a fixed clock into an MP4 with its announcements.</summary>
public static class ExportCommand
{
    /// <summary>
    /// Serves both as the accepted values of --view and as its help text; the default "back" has to
    /// stay among them.
    /// </summary>
    static readonly string[] Views = ["back", "front", "leftfront", "rightfront", "top"];

    public static Command Build()
    {
        var export = new Command("export", "Export an exam replay to a file");
        var video = new Command("video", "Render an exam replay, frame by frame on a fixed clock, into an MP4 (H.264 and AAC) with its spoken announcements");
        var exam = new Option<string?>("--exam") { Description = "the six InitDatas fields: subject,scoreId,userCode,a,b,c (fetched and cached as a replay does)" };
        var recording = new Option<string?>("--recording") { Description = "a recorded live session (finished or .partial) instead of --exam" };
        var output = new Option<string?>("--out") { Description = "the MP4 file to write" };
        var batch = new Option<string?>("--batch") { Description = "a CSV file of exams, one line each (the six InitDatas fields, no header): one video each into --out-dir" };
        var outDir = new Option<string?>("--out-dir") { Description = "with --batch: the folder of the videos, each <subject>-<scoreId>.mp4" };
        var jobs = new Option<int>("--jobs") { Description = "with --batch: how many exports run at once", DefaultValueFactory = _ => 1 };
        var shard = new Option<string?>("--shard") { Description = "with --batch: K/N takes every N-th exam from the K-th, to share a day's exams over N machines" };
        var size = new Option<string>("--size") { Description = "frame size WxH", DefaultValueFactory = _ => "1280x720" };
        var fps = new Option<int>("--fps") { Description = "frames per second", DefaultValueFactory = _ => 30 };
        var view = new Option<string>("--view") { Description = "camera view: " + string.Join("|", Views), DefaultValueFactory = _ => "back" };
        view.AcceptOnlyFromAmong(Views);
        var from = new Option<long>("--from") { Description = "exam time to start at, in milliseconds" };
        var to = new Option<long?>("--to") { Description = "exam time to end at, in milliseconds (default: the end)" };
        var venue = new Option<string?>("--venue") { Description = "with --recording: the venue archive, if not in the cache" };
        var car = new Option<string?>("--car") { Description = "with --recording: the car archive, if not in the cache" };
        var ghostExam = new Option<string?>("--ghost-exam") { Description = "a second exam on the same venue, drawn beside it as a ghost car" };
        var ghostRecording = new Option<string?>("--ghost-recording") { Description = "a recorded session or reference drive drawn as the ghost" };
        var serial = new Option<bool>("--serial") { Description = "write each frame to the encoder before drawing the next (slower; the same video)" };
        var crf = new Option<int>("--crf")
        {
            Description = $"H.264 quality, x264's constant rate factor: 0 is lossless, {VideoEncoder.MaxCrf} the smallest file",
            DefaultValueFactory = _ => VideoEncoder.DefaultCrf,
        };
        var clips = new Option<string?>("--clips") { Description = "one MP4 per deduction, note or item into --out-dir, each from --pad before to --pad after" };
        clips.AcceptOnlyFromAmong(ClipKinds);
        var pad = new Option<string>("--pad")
        {
            Description = "with --clips: the time kept before and after each moment, such as 5s, 2.5s or 800ms",
            DefaultValueFactory = _ => "5s",
        };
        // Uses the same parser as the action, so the text accepted here is the text that later
        // gives PadMs; a missing value becomes an empty string, which does not parse.
        pad.Validators.Add(v =>
        {
            if (!TryParsePad(v.GetValue(pad) ?? "", out _)) v.AddError($"--pad must be a time from {MinPadMs} ms to {MaxPadMs / 1000} s, such as 5s, 2.5s or 800ms");
        });
        var reel = new Option<bool>("--reel") { Description = "with --clips: also one highlight video of every clip, each after a 2-second title card" };
        fps.Validators.Add(v => { if (v.GetValue(fps) is < 1 or > 240) v.AddError("--fps must be 1 to 240"); });
        jobs.Validators.Add(v => { if (v.GetValue(jobs) is < 1 or > 64) v.AddError("--jobs must be 1 to 64"); });
        crf.Validators.Add(v => { if (v.GetValue(crf) is < 0 or > VideoEncoder.MaxCrf) v.AddError($"--crf must be 0 to {VideoEncoder.MaxCrf}"); });
        // A new option must be added to this list as well as declared above, or the parser does
        // not know it on the command line.
        foreach (var o in new Option[] { exam, recording, output, batch, outDir, jobs, shard, clips, pad, reel, size, fps, view, crf, from, to, venue, car,
                     ghostExam, ghostRecording, serial, ViewCommand.DataDir, ViewCommand.LogFile })
            video.Options.Add(o);
        // Checks the options against one another, which the validators on single options cannot
        // do. Each problem adds its own error, so one run can report several.
        video.Validators.Add(v =>
        {
            // An omitted option reads as 0 or null here, not as its default: ask whether it was given.
            bool Given(Option o) => v.GetResult(o) is { Implicit: false };
            // A batch returns before the checks for a single export, since it can meet neither the
            // demand for --out nor the one for --exam or --recording.
            if (v.GetValue(batch) != null)
            {
                if (v.GetValue(exam) != null || v.GetValue(recording) != null || v.GetValue(output) != null)
                    v.AddError("--batch takes the exams from its file and writes into --out-dir: no --exam, --recording or --out");
                if (v.GetValue(outDir) == null) v.AddError("--batch needs --out-dir, the folder of the videos");
                if (v.GetValue(shard) is { } k && !Shard.TryParse(k, out _)) v.AddError("--shard must be K/N with 1 ≤ K ≤ N, such as 2/4");
                if (Given(clips) || Given(pad) || Given(reel)) v.AddError("--clips, --pad and --reel cut one exam: not with --batch");
                return;
            }
            if (v.GetValue(shard) != null) v.AddError("--shard goes with --batch");
            // Clip mode needs a folder and picks its own time ranges; the else branch demands
            // --out and refuses the options that mean something only with clips or a batch.
            if (Given(clips))
            {
                if (v.GetValue(output) != null) v.AddError("--clips writes one file per clip into --out-dir: no --out");
                if (v.GetValue(outDir) == null) v.AddError("--clips needs --out-dir, the folder of the clips");
                if (Given(from) || Given(to)) v.AddError("--clips chooses its own parts of the exam: no --from or --to");
            }
            else
            {
                if (v.GetValue(outDir) != null) v.AddError("--out-dir goes with --batch or --clips");
                if (Given(pad) || Given(reel)) v.AddError("--pad and --reel go with --clips");
                if (v.GetValue(output) == null) v.AddError("--out is needed: the MP4 file to write");
            }
            // Equal null tests mean that both were given or neither was, so the error appears in
            // both cases and exactly one source passes.
            if ((v.GetValue(exam) == null) == (v.GetValue(recording) == null)) v.AddError("give either --exam or --recording");
            if (v.GetValue(exam) is { } fields && !ExamFieldsValid(fields))
                v.AddError("--exam must be the six InitDatas fields: subject (20 or 30), score id, user code and three more, comma-separated");
            // An omitted --size is null here and skips the check; its default text is parsed in
            // the action.
            if (v.GetValue(size) is { Length: > 0 } text && !TryParseSize(text, out _)) v.AddError("--size must be WxH, such as 1280x720 (16 to 8192 each)");
            if (v.GetValue(from) < 0) v.AddError("--from must not be negative");
            // An omitted --from reads as 0, so --to 0 is refused and --to 1 passes. With --from
            // 5000, --to 5000 is refused as an empty range.
            if (v.GetValue(to) is { } end && end <= v.GetValue(from)) v.AddError("--to must be after --from");
            if (v.GetValue(ghostExam) is { } g && !ExamFieldsValid(g))
                v.AddError("--ghost-exam must be the six InitDatas fields: subject (20 or 30), score id, user code and three more, comma-separated");
            if (v.GetValue(ghostExam) != null && v.GetValue(ghostRecording) != null) v.AddError("give --ghost-exam or --ghost-recording, not both");
        });
        // Paths become absolute here, so later steps do not depend on the working directory.
        // OutDir is set only with --clips, and Execute relies on that: a non-null OutDir means
        // clips, otherwise Out names the one file. An omitted --shard does not parse and becomes
        // Shard.All. The ghost's prefix, "exam:" or "recording:", tells the two kinds of source
        // apart in one string.
        video.SetAction((r, cancel) => r.GetValue(batch) is { } csv
            ? Task.FromResult(BatchExport.Run(Path.GetFullPath(csv), Path.GetFullPath(r.GetValue(outDir)!),
                Shard.TryParse(r.GetValue(shard), out var k) ? k : Shard.All, r.GetValue(jobs), BatchPassOn(r, size, fps, view, crf, venue, car), cancel))
            : Task.FromResult(Execute(new VideoJob
        {
            Exam = r.GetValue(exam),
            Recording = r.GetValue(recording),
            Out = r.GetValue(output) is { } o ? Path.GetFullPath(o) : "",
            Clips = r.GetValue(clips) is { } kind ? ClipKindOf(kind) : null,
            PadMs = TryParsePad(r.GetValue(pad)!, out long padMs) ? padMs : DefaultPadMs,
            OutDir = r.GetValue(clips) != null ? Path.GetFullPath(r.GetValue(outDir)!) : null,
            Reel = r.GetValue(reel),
            Crf = r.GetValue(crf),
            Size = TryParseSize(r.GetValue(size)!, out var s) ? s : (1280, 720),
            Fps = r.GetValue(fps),
            View = r.GetValue(view)!,
            FromMs = r.GetValue(from),
            ToMs = r.GetValue(to),
            Venue = r.GetValue(venue),
            Car = r.GetValue(car),
            Ghost = r.GetValue(ghostExam) is { } g ? "exam:" + g : r.GetValue(ghostRecording) is { } gr ? "recording:" + Path.GetFullPath(gr) : null,
            Serial = r.GetValue(serial),
            DataDir = r.GetValue(ViewCommand.DataDir),
            Verbose = r.GetValue(CliLog.VerboseOption),
        }, CliSettings.Current, CliSettings.Exam)));
        export.Subcommands.Add(video);
        export.Subcommands.Add(SheetCommand.Build());
        return export;
    }

    /// <summary>What every video of a batch shares, as the options of one export.</summary>
    static List<string> BatchPassOn(ParseResult r, params Option[] shared)
    {
        var args = new List<string>();
        // Only options that were typed are passed on, so --fps 60 gives the pair "--fps", "60",
        // while an omitted one is left to the default of the export that receives the list.
        foreach (var o in shared)
            if (r.GetResult(o) is { Implicit: false } given && given.Tokens.Count > 0) args.AddRange([o.Name, given.Tokens[0].Value]);
        // The settings file and the data folder are passed as absolute paths, so they still name
        // the same places if the receiving export has another working directory.
        if (r.GetValue(CliSettings.SettingsOption) is { } settings) args.AddRange([CliSettings.SettingsOption.Name, Path.GetFullPath(settings)]);
        if (r.GetValue(ViewCommand.DataDir) is { } data) args.AddRange([ViewCommand.DataDir.Name, Path.GetFullPath(data)]);
        return args;
    }

    static readonly string[] ClipKinds = ["deductions", "notes", "items"];
    /// <summary>
    /// All in milliseconds: a pad runs from a tenth of a second to 600 seconds, and the error text
    /// of --pad is built from the same bounds.
    /// </summary>
    const long DefaultPadMs = 5000, MinPadMs = 100, MaxPadMs = 600_000;

    /// <summary>
    /// "deductions" is handled by the default arm. A kind added to ClipKinds without an arm here
    /// would silently be cut as deductions.
    /// </summary>
    static ClipKind ClipKindOf(string text) => text switch
    {
        "notes" => ClipKind.Notes,
        "items" => ClipKind.Items,
        _ => ClipKind.Deductions,
    };

    /// <summary>"5s", "2.5s", "800ms" or a bare number of seconds, within the bounds of a pad.</summary>
    public static bool TryParsePad(string text, out long ms)
    {
        // "2.5s" loses its s and gives 2.5 × 1000 = 2500, "800ms" is scaled by 1 and gives 800,
        // and a bare "5" gives 5000.
        ms = 0;
        text = text.Trim();
        double scale = 1000;
        // "ms" has to be tested before "s": "800ms" also ends in s and would otherwise leave
        // "800m", which is no number.
        if (text.EndsWith("ms", StringComparison.Ordinal)) { scale = 1; text = text[..^2]; }
        else if (text.EndsWith('s')) text = text[..^1];
        // Only digits and a decimal point are allowed, with the point read the same in every
        // locale. A sign, an exponent or an inner space, as in "5 s", is refused.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value)) return false;
        ms = (long)Math.Round(value * scale);
        // The range is tested after rounding, so "99.6ms" becomes 100 and passes. A value out of
        // range stays in ms although the result is false, so callers must go by the result.
        return ms is >= MinPadMs and <= MaxPadMs;
    }

    internal static bool ExamFieldsValid(string text)
    {
        // Looks at the count, the subject and that the score id is not empty; the remaining fields
        // are not examined. Nothing is trimmed, so "30,123,u,0,0,0" passes while " 30,123,u,0,0,0"
        // fails on its leading space.
        var f = text.Split(',');
        return f.Length >= 6 && f[0] is ("20" or "30") && f[1].Length > 0;
    }

    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        // A failed parse leaves 0 by 0 here, which is no usable frame size, so callers must test
        // the result, as the action does with its fallback of 1280 by 720.
        size = default;
        // Three separators are accepted, and there must be exactly two parts: "1280x720x2" fails.
        // The number style refuses signs and spaces, so "1280 x 720" fails too.
        var parts = text.Split('x', '×', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w is < 16 or > 8192 || h is < 16 or > 8192)
            return false;
        // H.264 in 4:2:0 wants even sizes.
        if (w % 2 != 0 || h % 2 != 0) return false;
        size = (w, h);
        return true;
    }

    /// <summary>Runs one export in this process (under a virtual display when there is none); the exit code.</summary>
    public static int Execute(VideoJob job, AppSettings settings, ExamSettings exam)
    {
        // Exit code 2 marks what is refused before any rendering: a missing encoder, a missing
        // output folder, or an output or recording that fails its check.
        if (VideoEncoder.Missing() is { } missing)
        {
            Console.Error.WriteLine("exam3d: " + missing);
            return 2;
        }
        // Clips skip this test because their folder goes through OutputTarget.Folder below. A bare
        // file name has an empty folder part and counts as missing, so Out needs to include its
        // folder.
        if (job.OutDir == null && !Directory.Exists(Path.GetDirectoryName(job.Out)))
        {
            Console.Error.WriteLine($"exam3d: the folder of {job.Out} does not exist");
            return 2;
        }
        try
        {
            // The job is copied with the path that OutputTarget returns, and everything after this
            // uses that path. The recording limit is widened to long before the shift turns
            // megabytes into bytes: 4096 << 20 is 4,294,967,296, which does not fit an int.
            job = job.OutDir != null ? job with { OutDir = OutputTarget.Folder(job.OutDir) } : job with { Out = OutputTarget.File(job.Out) };
            // A device or a pipe as the recording is refused here, not once the view is up.
            if (job.Recording != null) LiveRecordingReader.CheckFile(job.Recording, (long)settings.MaxRecordingMB << 20);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Console.Error.WriteLine("exam3d: " + e.Message);
            return 2;
        }
        // Comes after the checks, so a bad path is reported without starting a virtual display.
        // The rerun gets the full command line and passes through the same checks again.
        if (!NoDisplayException.DisplayAvailable)
            return VirtualDisplay.RunUnder(job.Size, Environment.GetCommandLineArgs());

        // Setting Cancel on the signal suppresses the immediate end of the process, so the export
        // can stop through the token and its cleanup code gets to run. Both handlers are removed
        // when this method returns.
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        // The view's own log lines would bury the progress: they go to the log file, and to the terminal only
        // with --verbose.
        Log.ToStandardError = job.Verbose;
        // The order of the catches matters. Once a stop was requested, any exception counts as the
        // stop, because an interrupted export may fail with something other than a cancellation;
        // without that filter it would be reported as a failure with code 1.
        try
        {
            return new VideoExport(job, settings, exam).Run(stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException || stop.IsCancellationRequested)
        {
            // 130 is the shell convention for an interrupt, 128 plus signal 2; a SIGTERM gives the
            // same code here.
            Console.Error.WriteLine("export: stopped; nothing was written to " + (job.OutDir ?? job.Out));
            return 130;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            Console.Error.WriteLine("exam3d: export failed: " + e.Message);
            return 1;
        }
    }
}

/// <summary>What one export is asked to do.</summary>
public sealed record VideoJob
{
    /// <summary>
    /// On the command line exactly one of Exam and Recording is set, which the validator enforces;
    /// code that builds a job directly has to keep to that itself.
    /// </summary>
    public string? Exam { get; init; }
    public string? Recording { get; init; }
    /// <summary>The MP4 of a whole export (none with <see cref="Clips"/>).</summary>
    public string Out { get; init; } = "";
    /// <summary>One clip per deduction, note or item into <see cref="OutDir"/> instead of one video.</summary>
    public ClipKind? Clips { get; init; }
    /// <summary>With <see cref="Clips"/>: the exam time kept before and after each moment.</summary>
    public long PadMs { get; init; } = 5000;
    /// <summary>With <see cref="Clips"/>: the folder of the clips.</summary>
    public string? OutDir { get; init; }
    /// <summary>With <see cref="Clips"/>: also one highlight video of every clip after its title card.</summary>
    public bool Reel { get; init; }
    /// <summary>x264's constant rate factor (0 lossless).</summary>
    public int Crf { get; init; } = VideoEncoder.DefaultCrf;
    /// <summary>
    /// Width and height in pixels. A size from TryParseSize is even and from 16 to 8192 each way;
    /// the record itself checks nothing.
    /// </summary>
    public (int Width, int Height) Size { get; init; } = (1280, 720);
    public int Fps { get; init; } = 30;
    /// <summary>
    /// The defaults in this record serve callers that leave properties out: the demo's export sets
    /// neither View nor Crf and so gets "back" and the encoder's default quality.
    /// </summary>
    public string View { get; init; } = "back";
    /// <summary>
    /// Exam time in milliseconds, not video time. A null ToMs means up to the end of the exam, and
    /// the command line accepts only an end later than the start.
    /// </summary>
    public long FromMs { get; init; }
    public long? ToMs { get; init; }
    public string? Venue { get; init; }
    public string? Car { get; init; }
    /// <summary>The drive drawn beside the exam, as the host's SetGhost takes it; none without a ghost.</summary>
    public string? Ghost { get; init; }
    /// <summary>Each frame written before the next is drawn, instead of by a writer thread beside the drawing.</summary>
    public bool Serial { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Every log line on the terminal too.</summary>
    public bool Verbose { get; init; }
}
