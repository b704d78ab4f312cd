using System.Diagnostics;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>Blender, run on the fixture script that authors a car; the tests that need it skip when it is absent.</summary>
static class BlenderCar
{
    public static readonly string? Executable = new[] { "/usr/bin/blender" }
        .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "blender")))
        .FirstOrDefault(File.Exists);

    /// <summary>Authors the fixture car into <paramref name="glb"/>.</summary>
    public static void Author(string glb)
    {
        var psi = new ProcessStartInfo(Executable!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-b", "--factory-startup", "--python", Path.Combine(AppContext.BaseDirectory, "Fixtures", "blender_car.py"), "--", glb })
            psi.ArgumentList.Add(a);
        // Blender's glTF exporter needs the system Python's modules: a Python of another install must not shadow it.
        psi.Environment["PATH"] = "/usr/bin:/bin:" + Environment.GetEnvironmentVariable("PATH");
        psi.Environment.Remove("PYTHONHOME");
        psi.Environment.Remove("PYTHONPATH");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); throw new TimeoutException("blender did not finish"); }
        if (p.ExitCode != 0 || !File.Exists(glb))
            throw new InvalidOperationException($"blender exited {p.ExitCode}: {output.Result}{errors.Result}");
    }
}

/// <summary>A test that runs Blender: skipped, with the reason, when Blender is not installed.</summary>
public sealed class BlenderFactAttribute : FactAttribute
{
    public BlenderFactAttribute()
    {
        if (BlenderCar.Executable == null) Skip = "needs Blender (Debian's blender and python3-numpy, installed by scripts/setup)";
    }
}
