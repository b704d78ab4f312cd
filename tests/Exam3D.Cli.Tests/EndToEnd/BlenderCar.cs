using System.Diagnostics;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>Blender, run on the fixture script that authors a car; the tests that need it skip when it is absent.</summary>
static class BlenderCar
{
    public static readonly string? Executable = new[] { "/usr/bin/blender" }
        .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "blender")))
        .FirstOrDefault(File.Exists);

    /// <summary>Authors the fixture car into <paramref name="glb"/>, as one of the variants of blender_car.py.</summary>
    public static void Author(string glb, string variant = "plain")
    {
        Run("blender_car.py", glb, variant);
        if (!File.Exists(glb)) throw new InvalidOperationException("blender wrote no " + glb);
    }

    /// <summary>Runs the fixture script <paramref name="script"/> with <paramref name="args"/>.</summary>
    public static void Run(string script, params string[] args)
    {
        var psi = new ProcessStartInfo(Executable!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-b", "--factory-startup", "--python", Path.Combine(AppContext.BaseDirectory, "Fixtures", script), "--" }.Concat(args))
            psi.ArgumentList.Add(a);
        // Blender's glTF exporter needs the system Python's modules: a Python of another install must not shadow it.
        psi.Environment["PATH"] = "/usr/bin:/bin:" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment.Remove("PYTHONHOME");
        psi.Environment.Remove("PYTHONPATH");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); throw new TimeoutException("blender did not finish"); }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"blender exited {p.ExitCode}: {output.Result}{errors.Result}");
    }
}

/// <summary>A test that runs Blender (and, when asked, gltfpack or a display): skipped, with the reason, when
/// one is missing.</summary>
public sealed class BlenderFactAttribute : FactAttribute
{
    public BlenderFactAttribute()
    {
        if (BlenderCar.Executable == null) Skip = "needs Blender (Debian's blender and python3-numpy, installed by scripts/setup)";
    }

    public bool AndGltfpack
    {
        get;
        init { field = value; if (value && Skip == null && !File.Exists("/usr/bin/gltfpack")) Skip = "needs gltfpack (Debian's gltfpack, installed by scripts/setup)"; }
    }

    public bool AndDisplay
    {
        get;
        init { field = value; if (value && Skip == null && !Raylib.NoDisplayException.DisplayAvailable) Skip = "needs a display: run the tests under xvfb-run -a"; }
    }
}
