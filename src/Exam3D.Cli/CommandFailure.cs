namespace Exam3D.Cli;

/// <summary>A command's failure as one line for the terminal.</summary>
public static class CommandFailure
{
    public static string Describe(Exception e)
    {
        while (e is AggregateException { InnerExceptions.Count: 1 } a) e = a.InnerExceptions[0];
        string message = OneLine(e.Message);
        // Faults of the files and folders named on the command line say enough by their message; others name their kind.
        return e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidDataException
            ? message
            : $"{message} ({e.GetType().Name})";
    }

    /// <summary>A message of several lines (or tab-indented lists) as one line.</summary>
    public static string OneLine(string message) =>
        string.Join(' ', message.Split(['\n', '\r', '\t'], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
}
