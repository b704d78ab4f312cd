/*
 * Starts the real command line as a child process and judges it by exit code and printed text
 * alone. Each bad command must fail with a single line that names the culprit, while a command
 * group without a subcommand must print its usage and succeed. Every case works in its own
 * temporary folder, which Dispose removes.
 */
namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>Bad input on the command line: one clear line and a non-zero exit, never a stack trace.</summary>
public sealed class BadInputTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-bad").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The first value is what the line must name. With "pack --turn 90" the file is no GLB either,
    /// yet the one line must be about --turn.
    /// </summary>
    [Theory]
    [InlineData("--subject", "demo replay --subject abc --headless")]
    [InlineData("--subject", "demo replay --subject 25 --headless")]
    [InlineData("/proc/nope", "content generate --out /proc/nope")]
    [InlineData("is a file, not a folder", "content generate --out {file}")]
    [InlineData("/proc/nope", "host screenshots --connect 127.0.0.1:1 --out /proc/nope")]
    [InlineData("/proc/nope", "demo live --headless --data-dir /proc/nope")]
    [InlineData("not a GLB file", "pack --out {dir}/Car.cm {file}")]
    [InlineData("--turn", "pack --turn 90 --out {dir}/Car.cm {file}")]
    [InlineData("not a model archive", "inspect {file}")]
    [InlineData("does not exist", "services --data /proc/nope --listen 127.0.0.1:0")]
    [InlineData("nosuch", "nosuch")]
    public void A_command_given_bad_input_says_so_in_one_line_and_fails(string named, string command)
    {
        var file = Path.Combine(dir, "file.glb");
        File.WriteAllText(file, "not a model");
        // Placeholders are filled before the split at spaces, so the temporary path must not
        // contain a space.
        var args = command.Replace("{file}", file).Replace("{dir}", dir).Split(' ');
        using var p = new CliProcess(args);
        var code = p.ExitCode(TimeSpan.FromMinutes(1));
        var lines = p.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.NotEqual(0, code);
        var line = Assert.Single(lines);
        Assert.Contains(named, line);
        Assert.DoesNotContain("Exception", line);
    }

    [Theory]
    [InlineData("")]
    [InlineData("host")]
    public void A_command_alone_shows_what_can_follow_it_and_succeeds(string command)
    {
        // Removing empty entries turns "" into no arguments at all instead of one empty argument.
        using var p = new CliProcess(command.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(0, p.ExitCode(TimeSpan.FromMinutes(1)));
        Assert.Contains("Usage:", p.Text);
        Assert.Contains("Commands:", p.Text);
    }
}
