using System.CommandLine;
using Exam3D.Cli.View;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;

namespace Exam3D.Cli;

/// <summary>
/// Where the log lines of the demos and the tools go: to a log file in the app-data folder (or --log-file),
/// with the terminal showing warnings and errors, or every line with --verbose. <c>exam3d view</c> and
/// <c>exam3d replay</c> are left as they are: both are views a host drives, whose standard error is the host's log
/// channel and keeps every line.
/// </summary>
public static class CliLog
{
    public static readonly Option<bool> VerboseOption = new("--verbose")
    {
        Description = "show every log line on the terminal (otherwise warnings and errors; all lines go to the log file)",
        Recursive = true,
    };

    /// <summary>The names of the command and its parents below the root, e.g. ["demo", "replay"].</summary>
    public static IReadOnlyList<string> CommandPath(ParseResult parse)
    {
        var names = new List<string>();
        for (var c = parse.CommandResult; c.Parent is System.CommandLine.Parsing.CommandResult parent; c = parent)
            names.Insert(0, c.Command.Name);
        return names;
    }

    /// <summary>Routes the log for the command <paramref name="parse"/> names; returns the log file, if any.</summary>
    public static string? Route(ParseResult parse)
    {
        var names = CommandPath(parse);
        if (names.Count == 0) return null;
        if (names[0] is "view" or "replay")
        {
            // A view writes every line to standard error, the host's log channel; a file only when asked for.
            string? asked = parse.GetResult(ViewCommand.LogFile)?.GetValueOrDefault<string?>();
            if (asked == null) return null;
            try { Log.OpenFile(asked); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Warn($"the log file {asked} cannot be written ({e.Message}): the lines go to standard error only");
                return null;
            }
            return asked;
        }

        string? dataDir = parse.GetResult(ViewCommand.DataDir)?.GetValueOrDefault<string?>();
        string path = parse.GetResult(ViewCommand.LogFile)?.GetValueOrDefault<string?>()
                      ?? Path.Combine(AppPaths.DataDir(dataDir), "logs", string.Join('-', names) + ".log");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Log.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // No file to keep them in: the terminal keeps every line, as it would with --verbose.
            return null;
        }
        if (!parse.GetValue(VerboseOption))
        {
            Log.ConsoleLevel = LogLevel.Warning;
            Log.FirstLineKeptFromConsole = () => Console.Error.WriteLine($"exam3d: log lines go to {path} (--verbose shows them here)");
        }
        return path;
    }
}
