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
    return;
}

// "screenshot-fps [frames] [seconds] [fps]": screenshot streaming cost a frame at 1280×720 in a real window, then
// memory over a streaming run of that many seconds (default 60) at that target frame rate (default 144).
if (args.Length > 0 && args[0] == "screenshot-fps")
{
    int frames = args.Length > 1 ? int.Parse(args[1]) : 300;
    double seconds = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60;
    int fps = args.Length > 3 ? int.Parse(args[3]) : 144;
    Exam3D.Bench.ScreenshotStreamRun.Run(frames, seconds, fps);
    return;
}

// "export-speed [threads] [--hour]": exam3d export video as a process, × real time at 1280×720 and 1920×1080
// (30 fps) with LP_NUM_THREADS fixed (default 8); --hour adds the memory of a one-hour exam's export.
if (args.Length > 0 && args[0] == "export-speed")
{
    int threads = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 8;
    Exam3D.Bench.ExportSpeedRun.Run(threads, args.Contains("--hour"));
    return;
}

// "encoder-pipe [frames]": raw frames into ffmpeg through our plain pipe and through FFMpegCore, back to back.
if (args.Length > 0 && args[0] == "encoder-pipe")
{
    Exam3D.Bench.EncoderPipeRun.Run(args.Length > 1 ? int.Parse(args[1]) : 600);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
