using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (or offers a menu): dotnet run -c Release --project bench/Exam3D.Bench -- --filter '*'
// "render-fps [frames] [png]": frame rate of the demo scene in a real window (run under xvfb-run without a display).
if (args.Length > 0 && args[0] == "render-fps")
{
    int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
    bool msaa = args.Contains("--msaa");
    string? png = args.Skip(2).FirstOrDefault(a => a.EndsWith(".png"));
    double fps = Exam3D.Raylib.Demo.RenderDemo.Run(frames, png, msaa: msaa);
    Console.WriteLine($"render demo: {fps:F0} fps over {frames} frames (msaa {(msaa ? "4x" : "off")})");
    return 0;
}

// "screenshot-fps [frames] [seconds] [fps]": screenshot streaming cost a frame at 1280×720 in a real window, then
// memory over a streaming run of that many seconds (default 60) at that target frame rate (default 144).
if (args.Length > 0 && args[0] == "screenshot-fps")
{
    int frames = args.Length > 1 ? int.Parse(args[1]) : 300;
    double seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60;
    int fps = args.Length > 3 ? int.Parse(args[3]) : 144;
    Exam3D.Bench.ScreenshotStreamRun.Run(frames, seconds, fps);
    return 0;
}

// "monitor-fps [cars] [frames]": frame rate of monitor mode in a real window, cars standing and then driving.
if (args.Length > 0 && args[0] == "monitor-fps")
{
    int cars = args.Length > 1 ? int.Parse(args[1]) : 100;
    int frames = args.Length > 2 ? int.Parse(args[2]) : 600;
    Exam3D.Bench.MonitorFpsRun.Run(cars, frames);
    return 0;
}

// "shadow-cost [frames] [cars]": what the cars' contact shadows cost a frame at 1280×720 in a real window.
if (args.Length > 0 && args[0] == "shadow-cost")
{
    int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
    int cars = args.Length > 2 ? int.Parse(args[2]) : 1;
    Exam3D.Bench.ContactShadowRun.Run(frames, cars);
    return 0;
}

// "ghost-cost [frames]": what a ghost car costs a frame against one more car, at 1280×720 in a real window.
if (args.Length > 0 && args[0] == "ghost-cost")
{
    Exam3D.Bench.GhostCostRun.Run(args.Length > 1 ? int.Parse(args[1]) : 600);
    return 0;
}

// "throughput EXAM3D [records] [rounds]": trace decode of piped records by the exam3d executable, and unzip of a
// many-file archive against Info-ZIP unzip.
if (args.Length > 1 && args[0] == "throughput")
{
    Exam3D.Bench.ThroughputRun.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 1_000_000, args.Length > 3 ? int.Parse(args[3]) : 5);
    return 0;
}

// The floors and standalone tools the throughput figures time as whole processes.
if (args.Length > 1 && args[0] == "io-floor") return Exam3D.Bench.ThroughputRun.IoFloor(long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length > 2 && args[0] == "unzip") return Exam3D.Bench.ThroughputRun.UnzipAlone(args[1], args[2]);

// "start-time EXAM3D [rounds]": start to first frame of the view against a bare raylib window ("bare-start").
if (args.Length > 1 && args[0] == "start-time")
{
    Exam3D.Bench.StartRun.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 7);
    return 0;
}
if (args.Length > 0 && args[0] == "bare-start")
{
    Exam3D.Bench.StartRun.Bare();
    return 0;
}

// "monitor-load [models] [rounds]": monitor LoadCar of one car from a many-model archive against a one-model archive.
if (args.Length > 0 && args[0] == "monitor-load")
{
    Exam3D.Bench.MonitorLoadRun.Run(args.Length > 1 ? int.Parse(args[1]) : 100, args.Length > 2 ? int.Parse(args[2]) : 5);
    return 0;
}

// "stream-view [plain seconds] [stream seconds]": screenshot streaming of the real view with the sample content
// to a host over TCP, against the view's own frame rate without streaming (under xvfb-run without a display).
if (args.Length > 0 && args[0] == "stream-view")
{
    var invariant = System.Globalization.CultureInfo.InvariantCulture;
    Exam3D.Bench.ViewStreamRun.Run(args.Length > 1 ? double.Parse(args[1], invariant) : 20, args.Length > 2 ? double.Parse(args[2], invariant) : 60);
    return 0;
}

// "recording-refusals EXAM3D [rounds]": time and peak memory of refusing /dev/zero, a pipe and a 100 MB line as a
// recording, against refusing a missing path; and a 100 MB line skipped inside a session.
if (args.Length > 1 && args[0] == "recording-refusals")
{
    Exam3D.Bench.RecordingRefusalRun.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 5);
    return 0;
}

// "rules [rounds] [frames]": the rule checker on a one-hour exam against the timeline's making, and the frame cost
// of drawing its findings, in a window (under a display).
if (args.Length > 0 && args[0] == "rules")
{
    Exam3D.Bench.RuleCheckRun.Run(args.Length > 1 ? int.Parse(args[1]) : 21, args.Length > 2 ? int.Parse(args[2]) : 300);
    return 0;
}

// "replay-start EXAM3D [rounds] [subject]": InitDatas to the first record played with a warm cache, fresh views.
if (args.Length > 1 && args[0] == "replay-start")
{
    Exam3D.Bench.ReplayStartRun.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 7, args.Length > 3 ? int.Parse(args[3]) : 20);
    return 0;
}

// "seek-answer EXAM3D [seeks]": a host's Seek while a one-hour exam plays, answered with its OnPlaybackState.
if (args.Length > 1 && args[0] == "seek-answer")
{
    Exam3D.Bench.SeekAnswerRun.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 100);
    return 0;
}

// "review [frames]": the reviewer's tools on a one-hour exam: seek, timeline, memory, and the frame cost in a window.
if (args.Length > 0 && args[0] == "review")
{
    Exam3D.Bench.ReviewRun.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
    return 0;
}

// "export-speed [threads] [--hour]": exam3d export video as a process, × real time at 1280×720 and 1920×1080
// (30 fps) with LP_NUM_THREADS fixed (default 8); --hour adds the memory of a one-hour exam's export.
if (args.Length > 0 && args[0] == "export-speed")
{
    int threads = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 8;
    Exam3D.Bench.ExportSpeedRun.Run(threads, args.Contains("--hour"));
    return 0;
}

// "clip-export [threads] [rounds]": export video --clips against one export drawing the clips' total length,
// as processes, interleaved (default 8 threads, 3 rounds).
if (args.Length > 0 && args[0] == "clip-export")
{
    int threads = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 8;
    Exam3D.Bench.ClipExportRun.Run(threads, args.Length > 2 && int.TryParse(args[2], out var r) ? r : 3);
    return 0;
}

// "export-memory [threads] [fps] [view]": the memory of a one-hour exam's export alone (640×360, 10 fps, the back
// view by default): RSS by exam time, its growth after the first minute, and the mappings that grew.
if (args.Length > 0 && args[0] == "export-memory")
{
    int threads = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 8;
    Exam3D.Bench.ExportMemoryRun.Run(threads, args.Length > 2 ? int.Parse(args[2]) : 10, args.Length > 3 ? args[3] : "back");
    return 0;
}

// "encoder-pipe [frames]": raw frames into ffmpeg through our plain pipe and through FFMpegCore, back to back.
if (args.Length > 0 && args[0] == "encoder-pipe")
{
    Exam3D.Bench.EncoderPipeRun.Run(args.Length > 1 ? int.Parse(args[1]) : 600);
    return 0;
}


// "baseline [--runs N] [--seconds S] [--only start|live|cars] [--cars 1,10,100] [--pictures DIR] [--keep]": the view
// against a bare raylib program, back to back (run under xvfb-run without a display); see Baseline/BaselineRun.cs.
if (args.Length > 0 && args[0] == "baseline")
    return Exam3D.Bench.Baseline.BaselineRun.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Exam3D.Bench.MonitorFpsRun).Assembly).Run(args);
return 0;
