using System.CommandLine;
using Exam3D.Cli.Commands;

namespace Exam3D.Cli.Tests.Host;

/// <summary>An <c>exam3d host …</c> command run in this process, its output and errors gathered into lines.</summary>
static class HostCommandRun
{
    /// <summary>Runs the command to its end.</summary>
    public static Task<(int Code, string[] Lines)> Run(params string[] args) => Run(null, 0, args);

    /// <summary>
    /// Runs a command that keeps reading callbacks (<c>--wait</c>) until it has printed <paramref name="count"/>
    /// lines that match <paramref name="line"/>, then stops it as Ctrl+C does. A short fixed <c>--wait</c> loses
    /// callbacks that a loaded machine delays; the minute given here only bounds a hang.
    /// </summary>
    public static Task<(int Code, string[] Lines)> RunUntil(Func<string, bool> line, int count, params string[] args) =>
        Run(line, count, [.. args, "--wait", "60000"]);

    static async Task<(int Code, string[] Lines)> Run(Func<string, bool>? line, int count, string[] args)
    {
        var output = new LineSignal(line ?? (_ => false), count);
        using var stop = new CancellationTokenSource();
        var root = new RootCommand { HostClientCommand.Build() };
        var run = root.Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = output }, stop.Token);
        if (line != null)
        {
            // Past the minute the command is stopped all the same, and the test's asserts show what it printed.
            await Task.WhenAny(output.Seen.Task, run, Task.Delay(TimeSpan.FromMinutes(1)));
            await stop.CancelAsync();
        }
        int code = await run;
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>Signals once <c>count</c> lines that match have been written.</summary>
    sealed class LineSignal(Func<string, bool> matches, int count) : StringWriter
    {
        readonly object gate = new();
        int seen;

        public TaskCompletionSource Seen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void WriteLine(string? value)
        {
            lock (gate)
            {
                base.WriteLine(value);
                if (value != null && matches(value) && ++seen == count) Seen.TrySetResult();
            }
        }

        public override string ToString()
        {
            lock (gate) return base.ToString();
        }
    }
}
