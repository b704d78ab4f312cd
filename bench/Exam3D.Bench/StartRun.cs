using System.Diagnostics;

namespace Exam3D.Bench;

/// <summary>
/// Start to first frame, seen from outside: the time from starting a process to its "first frame shown" line,
/// for the view (<c>exam3d view</c>, no content) and for a bare raylib program that opens the same window and
/// shows one frame, started back to back under the same display.
/// </summary>
public static class StartRun
{
    const string Line = "first frame shown";

    public static void Run(string exam3d, int rounds)
    {
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
        string bench = Environment.ProcessPath!;
        string dll = typeof(StartRun).Assembly.Location;
        var bare = new List<double>();
        var view = new List<double>();
        string data = Path.Combine(Path.GetTempPath(), "exam3d-start-" + Environment.ProcessId);
        for (int r = 0; r < rounds + 1; r++)
        {
            double b = FirstFrame(bench, [dll, "bare-start"]);
            double v = FirstFrame(exam3d, ["view", "--data-dir", data, "--exit-after", "0.5"]);
            // The first round warms the page cache and the font cache; it is not counted.
            if (r == 0) continue;
            bare.Add(b);
            view.Add(v);
        }
        Directory.Delete(data, recursive: true);
        double mb = Median(bare), mv = Median(view);
        Console.WriteLine($"start to first frame, warm, median of {rounds}: view {mv:F0} ms, bare raylib program {mb:F0} ms; ratio {mv / mb:F2} (goal ≤ 1.2)");
    }

    /// <summary>Milliseconds from the start of the process to its first-frame line on either output.</summary>
    static double FirstFrame(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        DataReceivedEventHandler onLine = (_, e) => { if (e.Data?.Contains(Line) == true) seen.TrySetResult(watch.Elapsed.TotalMilliseconds); };
        p.OutputDataReceived += onLine;
        p.ErrorDataReceived += onLine;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!seen.Task.Wait(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException($"{exe} showed no first frame"); }
        p.WaitForExit();
        return seen.Task.Result;
    }

    /// <summary>The bare program: a raylib window of the view's size, one frame cleared and shown.</summary>
    public static void Bare()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(1280, 720, "bare");
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
        Raylib_cs.Raylib.EndDrawing();
        Console.WriteLine(Line);
        Raylib_cs.Raylib.CloseWindow();
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
