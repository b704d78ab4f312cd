/*
 * Runs the bare raylib program as a child process and turns what it prints into a BareRun.
 * Placement and CameraPose write themselves as the comma-separated, culture-invariant arguments
 * that program parses. Run builds the command line, times the child from launch to its
 * "first-frame" line, reads on until its output ends, then parses the JSON line of figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Exam3D.Bench.Baseline;

/// <summary>What the bare raylib program measured in one run.</summary>
sealed record BareRun(double FirstFrameMs, double Fps, double FrameMs, int DrawCalls, double RssMB);

/// <summary>A placement in the view's scene coordinates (metres, yaw in degrees).</summary>
readonly record struct Placement(string Glb, Vector3 At, float Yaw)
{
    /// <summary>
    /// The bare program splits at the last '@', so a path may itself contain one;
    /// "car.glb@1,0,5,90" puts car.glb at (1, 0, 5) with yaw 90.
    /// </summary>
    public string Arg => string.Create(CultureInfo.InvariantCulture, $"{Glb}@{At.X},{At.Y},{At.Z},{Yaw}");
}

/// <summary>The view's main camera as the bare program takes it: position, yaw and pitch.</summary>
readonly record struct CameraPose(Vector3 Position, float Yaw, float Pitch, float Fov = 60)
{
    public string Arg => string.Create(CultureInfo.InvariantCulture, $"{Position.X},{Position.Y},{Position.Z},{Yaw},{Pitch}");

    public static CameraPose From(JsonElement inspect)
    {
        var p = inspect.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        var e = inspect.GetProperty("euler").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        // The euler array holds pitch first, then yaw. Pitch above 180 is brought to its negative
        // equivalent: 350 becomes -10.
        return new CameraPose(new Vector3(p[0], p[1], p[2]), e[1], e[0] > 180 ? e[0] - 360 : e[0]);
    }
}

static class BareProcess
{
    public static BareRun Run(string bare, IDictionary<string, string> env, IEnumerable<Placement> models, CameraPose camera,
        string shader, string filter, double seconds, string? picture = null, double drive = 0, (int W, int H)? size = null)
    {
        var args = new List<string>();
        if (size is var (w, h)) args.AddRange(["--width", w.ToString(CultureInfo.InvariantCulture), "--height", h.ToString(CultureInfo.InvariantCulture)]);
        if (drive > 0) { args.Add("--drive"); args.Add(drive.ToString(CultureInfo.InvariantCulture)); }
        if (picture != null) { args.Add("--picture"); args.Add(picture); }
        foreach (var m in models) { args.Add("--model"); args.Add(m.Arg); }
        args.AddRange(["--camera", camera.Arg, "--fov", camera.Fov.ToString(CultureInfo.InvariantCulture),
            "--shader", shader, "--filter", filter, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--warmup", "2"]);
        var psi = Tools.Start(bare, env, args.ToArray());
        // Started before the process, so the first-frame time includes creating it.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Stays NaN if the child never prints "first-frame"; missing figures throw instead.
        double first = double.NaN;
        string? figures = null;
        // Errors are drained in the background: a full error pipe would block the child while the
        // loop below waits on its standard output.
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) Console.Error.WriteLine("  bare: " + e.Data); };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line == "first-frame") first = watch.Elapsed.TotalMilliseconds;
            else if (line.StartsWith('{')) figures = line;
        }
        p.WaitForExit();
        if (figures == null) throw new InvalidOperationException($"the bare program gave no figures (exit {p.ExitCode})");
        var f = JsonDocument.Parse(figures).RootElement;
        return new BareRun(first, f.GetProperty("fps").GetDouble(), f.GetProperty("frameMs").GetDouble(),
            f.GetProperty("drawCalls").GetInt32(), f.GetProperty("rssMB").GetDouble());
    }
}
