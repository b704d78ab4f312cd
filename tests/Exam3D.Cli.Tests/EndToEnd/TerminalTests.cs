/*
 * Runs the demo and view commands headless or on a display and checks what reaches the terminal.
 * Each test calls Run, which starts one process, waits for it to succeed and returns its non-empty
 * output lines; the test then looks for info lines by their shape or for fixed texts. The class
 * fixture's data directory is shared, so log files left by one test are still there for the next.
 */
namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>What the terminal shows: the demos and tools keep info lines in a log file; the view keeps them all.</summary>
public sealed class TerminalTests(DemoDataDir data) : IClassFixture<DemoDataDir>
{
    /// <summary>
    /// An info line has a digit first, twelve characters of prefix, a space and then I, as in
    /// "12:34:56.789 I". The length test comes first so that index 13 exists.
    /// </summary>
    static bool IsInfo(string line) => line.Length > 13 && line[12] == ' ' && line[13] == 'I' && char.IsDigit(line[0]);

    string[] Run(params string[] args)
    {
        // The data directory goes last, after whatever options the test gave.
        using var p = new CliProcess([.. args, "--data-dir", data.Dir]);
        Assert.Equal(0, p.ExitCode(TimeSpan.FromMinutes(1)));
        return p.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_demo_shows_warnings_and_errors_and_keeps_every_line_in_its_log_file()
    {
        var log = Path.Combine(data.Dir, "logs", "demo-live.log");
        var shown = Run("demo", "live", "--headless", "--exit-after", "3");
        Assert.DoesNotContain(shown, IsInfo);
        // The whole line must match, path included, and it must appear once.
        Assert.Single(shown, l => l == $"exam3d: log lines go to {log} (--verbose shows them here)");
        Assert.Contains(File.ReadAllLines(log), l => IsInfo(l) && l.EndsWith("OnStartUpdate: isUpdate True"));
    }

    [Fact]
    public void With_verbose_a_demo_shows_every_line()
    {
        var shown = Run("demo", "live", "--headless", "--exit-after", "3", "--verbose");
        Assert.Contains(shown, l => IsInfo(l) && l.EndsWith("OnStartUpdate: isUpdate True"));
        Assert.DoesNotContain(shown, l => l.Contains("log lines go to"));
    }

    [Fact]
    public void The_view_keeps_every_line_on_standard_error_for_its_host()
    {
        var shown = Run("view", "--headless", "--exit-after", "1");
        Assert.Contains(shown, l => IsInfo(l) && l.EndsWith("ExamReplay OnCreate"));
        Assert.False(File.Exists(Path.Combine(data.Dir, "logs", "view.log")));
    }

    [DisplayFact]
    public void Without_a_sound_card_the_audio_layer_says_so_once_and_the_sound_library_not_at_all()
    {
        var shown = Run("demo", "live", "--exit-after", "3");
        Assert.DoesNotContain(shown, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        // Zero is accepted too, because a machine with a sound card has no failure to report.
        Assert.True(shown.Count(l => l.Contains("AUDIO: Failed to initialize")) <= 1);
    }
}
