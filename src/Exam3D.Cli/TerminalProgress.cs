using Spectre.Console;

namespace Exam3D.Cli;

/// <summary>
/// Progress of long work on an interactive terminal: a bar with the step under way, drawn on standard error so
/// standard output stays the command's own. Off a terminal (a pipe, a file, a test) nothing is drawn.
/// </summary>
public static class TerminalProgress
{
    /// <summary>True when standard error is a terminal someone watches.</summary>
    public static bool Interactive => !Console.IsErrorRedirected && !Console.IsOutputRedirected;

    /// <summary>Runs <paramref name="work"/>, which reports each step it starts; <paramref name="steps"/> is how many there are.</summary>
    public static T Run<T>(string title, int steps, Func<Action<string>, T> work)
    {
        if (!Interactive) return work(_ => { });
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(Console.Error) });
        return console.Progress()
            .AutoClear(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(title, maxValue: steps);
                bool first = true;
                return work(step =>
                {
                    if (!first) task.Increment(1);
                    first = false;
                    task.Description = $"{title}: {Markup.Escape(step)}";
                });
            });
    }
}
