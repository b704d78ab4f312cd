/*
 * Runs the demo export as a child process that finds no display and so starts a virtual one of its
 * own, then judges it by exit code, output text and files. One test kills the virtual display in
 * the middle of rendering; the other lets the export finish and checks the order of its lines.
 * Both write into the data folder of the shared class fixture, so they use different sizes to keep
 * their file names apart.
 */
using System.Runtime.InteropServices;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>An export whose display goes away ends as a stop does: a line that says so and nothing left behind.</summary>
public sealed class LostDisplayTests(DemoDataDir data) : IClassFixture<DemoDataDir>
{
    const int SigTerm = 15;

    [Fact]
    public void An_export_whose_virtual_display_dies_stops_and_leaves_no_file()
    {
        using var p = new CliProcess(["DISPLAY", "WAYLAND_DISPLAY"],
            "demo", "export", "--size", "320x240", "--fps", "10", "--data-dir", data.Dir);
        // Rendering has begun by this line, so the Xvfb child must already be running when the
        // children are listed.
        p.WaitFor("export: rendering");
        var xvfb = Assert.Single(p.Children(), c => c.Name == "Xvfb");
        Assert.Equal(0, kill(xvfb.Id, SigTerm));

        // Null means still running after 30 seconds; that fails below just as exit code 0 does.
        int? exit = p.ExitCode(TimeSpan.FromSeconds(30));
        Assert.True(exit is not null and not 0, $"exit {exit}: {p.Text}");
        Assert.Contains("exam3d: the display was lost", p.Text);
        Assert.Contains("export: stopped; nothing was written to", p.Text);
        Assert.DoesNotContain("XIO", p.Text);
        // Neither the video nor any part of it.
        Assert.Empty(Directory.GetFiles(Path.Combine(data.Dir, "exports"), "sample-subject3-320x240.mp4*"));
    }

    [Fact]
    public void An_export_without_a_display_says_so_once_then_its_loading_steps_then_its_frames()
    {
        using var p = new CliProcess(["DISPLAY", "WAYLAND_DISPLAY"],
            "demo", "export", "--size", "320x180", "--fps", "5", "--data-dir", data.Dir);
        Assert.True(p.ExitCode(TimeSpan.FromMinutes(2)) == 0, p.Text);

        var lines = p.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("export: no display found; running under a virtual display", lines[0]);
        Assert.Single(lines, l => l.Contains("log lines go to", StringComparison.Ordinal));
        int Line(string start) => Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.InRange(Line("export: 正在获取场地信息"), 1, Line("export: 正在加载车模") - 1);
        Assert.InRange(Line("export: rendering "), Line("export: 正在加载车模") + 1, Line("export:  10%") - 1);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
