using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Text.RegularExpressions;

namespace Exam3D.Cli;

/// <summary>
/// Every parse error of every command, answered in one place: one line that says what was wrong and where the
/// help is, and exit code 2. A command that only groups others, given nothing more, shows its help instead.
/// </summary>
public static partial class CommandLineErrors
{
    public const int ExitCode = 2;

    /// <summary>A command's own checks read its option values; a value that did not parse (given twice, missing,
    /// not a number) has its own error already, so the check is left out rather than thrown out of the parser.</summary>
    public static void GuardChecks(Command command)
    {
        for (int i = 0; i < command.Validators.Count; i++)
        {
            var check = command.Validators[i];
            command.Validators[i] = result =>
            {
                try { check(result); }
                catch (InvalidOperationException) { }
            };
        }
        foreach (var option in command.Options)
        {
            for (int i = 0; i < option.Validators.Count; i++)
            {
                var check = option.Validators[i];
                option.Validators[i] = result =>
                {
                    try { check(result); }
                    catch (InvalidOperationException) { }
                };
            }
        }
        foreach (var sub in command.Subcommands) GuardChecks(sub);
    }

    /// <summary>Null when <paramref name="parse"/> can run; otherwise the exit code, having written what to say.</summary>
    public static int? Answer(ParseResult parse, TextWriter error)
    {
        if (parse.Action is HelpAction) return null;
        var command = parse.CommandResult.Command;
        bool bare = command.Subcommands.Count > 0 && parse.Tokens.All(t => t.Type == TokenType.Command);
        if (bare)
        {
            // "exam3d" or "exam3d host" alone: what can follow it, and success.
            new HelpAction().Invoke(parse.RootCommandResult.Command.Parse([.. CommandPath(parse), "--help"]));
            return 0;
        }
        if (parse.Errors.Count == 0) return null;
        var see = string.Join(' ', CommandPath(parse).Prepend("exam3d")) + " --help";
        error.WriteLine($"exam3d: {Describe(parse)} (see: {see})");
        return ExitCode;
    }

    static string Describe(ParseResult parse)
    {
        var command = parse.CommandResult.Command;
        // A word that names no command, where a command was expected: say only that, not "no command given" too.
        if (command.Subcommands.Count > 0 && parse.UnmatchedTokens.Count > 0)
            return $"no command \"{parse.UnmatchedTokens[0]}\"; the commands are {string.Join(", ", command.Subcommands.Where(c => !c.Hidden).Select(c => c.Name))}";
        return string.Join("; ", parse.Errors.Select(e => Plain(CommandFailure.OneLine(e.Message))).Distinct(StringComparer.Ordinal));
    }

    /// <summary>The parser's messages in our words: the option first, and the kind of value rather than a .NET type.</summary>
    static string Plain(string message)
    {
        message = WrongType().Replace(message, m => $"{m.Groups["option"].Value} takes {Kind(m.Groups["type"].Value)}, not \"{m.Groups["value"].Value}\"");
        message = GivenTwice().Replace(message, m => $"{m.Groups["option"].Value} is given {m.Groups["count"].Value} times; give it once");
        return NoValue().Replace(message, m => $"{m.Groups["option"].Value} needs a value");
    }

    static string Kind(string type) => type switch
    {
        _ when type.Contains("Int", StringComparison.Ordinal) => "a whole number",
        _ when type.Contains("Double", StringComparison.Ordinal) || type.Contains("Single", StringComparison.Ordinal) => "a number",
        _ => "a value of another kind",
    };

    [GeneratedRegex(@"Cannot parse argument '(?<value>.*)' for option '(?<option>[^']*)' as expected type '(?<type>[^']*)'\.")]
    private static partial Regex WrongType();

    [GeneratedRegex(@"Option '(?<option>[^']*)' expects a single argument but (?<count>\d+) were provided\.")]
    private static partial Regex GivenTwice();

    [GeneratedRegex(@"Required argument missing for option: '(?<option>[^']*)'\.")]
    private static partial Regex NoValue();

    static IEnumerable<string> CommandPath(ParseResult parse) => CliLog.CommandPath(parse);
}
