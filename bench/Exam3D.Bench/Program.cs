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

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
