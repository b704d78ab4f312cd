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

// "monitor-fps [cars] [frames]": frame rate of monitor mode in a real window, cars standing and then driving.
if (args.Length > 0 && args[0] == "monitor-fps")
{
    int cars = args.Length > 1 ? int.Parse(args[1]) : 100;
    int frames = args.Length > 2 ? int.Parse(args[2]) : 600;
    Exam3D.Bench.MonitorFpsRun.Run(cars, frames);
    return;
}

// "shadow-cost [frames] [cars]": what the cars' contact shadows cost a frame at 1280×720 in a real window.
if (args.Length > 0 && args[0] == "shadow-cost")
{
    int frames = args.Length > 1 ? int.Parse(args[1]) : 600;
    int cars = args.Length > 2 ? int.Parse(args[2]) : 1;
    Exam3D.Bench.ContactShadowRun.Run(frames, cars);
    return;
}

// "review [frames]": the reviewer's tools on a one-hour exam: seek, timeline, memory, and the frame cost in a window.
if (args.Length > 0 && args[0] == "review")
{
    Exam3D.Bench.ReviewRun.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
