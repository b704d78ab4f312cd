namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>Without a display the windowed demos start a virtual one of their own, as the export does, and say so.</summary>
public sealed class DisplaylessDemoTests(DemoDataDir data) : IClassFixture<DemoDataDir>
{
    [Theory]
    [InlineData("live")]
    [InlineData("monitor")]
    public void A_demo_without_a_display_runs_under_a_virtual_one(string demo)
    {
        using var p = new CliProcess(["DISPLAY", "WAYLAND_DISPLAY"], "demo", demo, "--exit-after", "2", "--data-dir", data.Dir);

        Assert.True(p.ExitCode(TimeSpan.FromMinutes(1)) == 0, p.Text);
        Assert.Single(p.Text.Split('\n'), l => l == "demo: no display found; running under a virtual display (nothing will be visible)");
    }
}
