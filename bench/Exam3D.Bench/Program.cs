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

// "baseline [--runs N] [--seconds S] [--only start|live|cars] [--cars 1,10,100] [--pictures DIR] [--keep]": the view
// against a bare raylib program, back to back (run under xvfb-run without a display); see Baseline/BaselineRun.cs.
if (args.Length > 0 && args[0] == "baseline")
    return Exam3D.Bench.Baseline.BaselineRun.Run(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
