namespace Exam3D.Viewer.Capture;

/// <summary>
/// One argument of a command the user is told to paste into a POSIX shell. A score id, a user code and a file name
/// come from outside: a quote, <c>$</c> or a backtick in one must not end the argument or run anything. Plain text
/// keeps the double quotes a person would type; anything else is single-quoted, where the shell reads every
/// character as itself.
/// </summary>
public static class ShellQuote
{
    public static string Arg(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool plain = text.Length > 0 && !text.Any(c => c is '"' or '$' or '`' or '\\' or '!' or '\'' || char.IsControl(c));
        return plain ? "\"" + text + "\"" : "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
    }
}
