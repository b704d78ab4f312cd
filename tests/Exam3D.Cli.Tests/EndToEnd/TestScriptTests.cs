/*
 * Runs the real scripts/test with a fake dotnet placed first on PATH, so no project is built or
 * tested. The fake appends the display variables it was given to a file, and the test compares
 * that file and the script's closing summary with the number of project files under tests. The
 * temporary folder holding both the fake and its record is deleted on Dispose.
 */
using System.Diagnostics;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary><c>scripts/test</c> with a stand-in for dotnet that reports which display each test project got.</summary>
public sealed class TestScriptTests : IDisposable
{
    readonly string bin = Directory.CreateTempSubdirectory("e3d-script").FullName;

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file, and throws
    /// once it runs out of parents.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Exam3D.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task Every_test_project_runs_on_a_private_virtual_display_whatever_DISPLAY_says()
    {
        string displays = Path.Combine(bin, "displays");
        // "dotnet build" succeeds; "dotnet test" notes its display and passes one test.
        File.WriteAllText(Path.Combine(bin, "dotnet"), $$"""
            #!/bin/sh
            [ "$1" = test ] || exit 0
            echo "${DISPLAY:-none} ${WAYLAND_DISPLAY:-none}" >> '{{displays}}'
            echo "  Passed A.Test [1 ms]"
            """.Replace("\r", ""));
        // Without the execute bit the shell would pass over the fake and find the real dotnet
        // further along PATH.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, "dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var psi = new ProcessStartInfo(Path.Combine(RepoRoot(), "scripts", "test")) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["PATH"] = bin + ":" + psi.Environment["PATH"];
        // Both variables are set on purpose: a script that handed them on would record ":77
        // wayland-7", which the pattern below rejects for lacking "none".
        psi.Environment["DISPLAY"] = ":77";
        psi.Environment["WAYLAND_DISPLAY"] = "wayland-7";
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read; read one after the other, a
        // full pipe could block the script for good.
        var stderr = p.StandardError.ReadToEndAsync();
        string output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();

        int projects = Directory.GetFiles(Path.Combine(RepoRoot(), "tests"), "*.csproj", SearchOption.AllDirectories).Length;
        Assert.True(p.ExitCode == 0, output + await stderr);
        var seen = File.ReadAllLines(displays);
        // One recorded line per project: a project skipped or run twice changes the count.
        Assert.Equal(projects, seen.Length);
        Assert.All(seen, d => Assert.Matches(@"^:\d+ none$", d));
        Assert.DoesNotContain(":77 ", seen);
        Assert.EndsWith($"{projects} passed, 0 failed, 0 skipped\n", output);
    }

    public void Dispose()
    {
        try { Directory.Delete(bin, true); } catch (IOException) { }
    }
}
