/*
 * Checks how bad command lines are answered, by passing the real command tree through
 * ExamCommandLine.Parse and then CommandLineErrors.Answer. One theory takes its cases from the
 * tree itself, so a new command or option is covered without an edit here; the other two list
 * exact lines and the text expected for each. Answer returns 2 after writing its line, or null
 * when it finds nothing wrong. Command lines are split at single spaces, so no value in a case may
 * contain one.
 */
using System.CommandLine;

namespace Exam3D.Cli.Tests.Commands;

/// <summary>Every command given a repeated, a missing or a malformed value: one line, exit 2, nothing run.</summary>
public sealed class CommandLineErrorsTests
{
    /// <summary>
    /// The nullable forms are listed too because ValueType is compared exactly: an int? option does
    /// not match int. A numeric type missing here would merely lose its "given a word" case.
    /// </summary>
    static readonly Type[] Numbers = [typeof(int), typeof(long), typeof(double), typeof(int?), typeof(long?), typeof(double?)];

    /// <summary>For each command that runs, each option taking one value: given twice, given with no value, and
    /// (for a number) given a word.</summary>
    public static TheoryData<string> BadCommandLines()
    {
        var data = new TheoryData<string>();
        // Only options that take exactly one value are used. A switch may be given without a
        // value, so for it the bare case below would be no error.
        foreach (var (path, command) in Leaves(ExamCommandLine.Build(), ""))
            foreach (var option in command.Options.Where(o => o.Arity.MaximumNumberOfValues == 1 && o.Arity.MinimumNumberOfValues == 1))
            {
                // For --cars of trace monitor this gives "trace monitor --cars 1 --cars 2".
                // Whether 1 suits the option's type does not matter, since the line is bad through
                // the repeat in any case.
                data.Add($"{path} {option.Name} 1 {option.Name} 2");
                data.Add($"{path} {option.Name}");
                if (Numbers.Contains(option.ValueType)) data.Add($"{path} {option.Name} x");
            }
        return data;
    }

    /// <summary>
    /// Walks the tree depth first and yields only commands without subcommands, with the words
    /// needed to reach them. The path grows from "" to " trace" to " trace monitor", and Trim drops
    /// the leading space at the leaf.
    /// </summary>
    static IEnumerable<(string, Command)> Leaves(Command command, string path)
    {
        if (command.Subcommands.Count == 0) yield return (path.Trim(), command);
        foreach (var sub in command.Subcommands)
            foreach (var leaf in Leaves(sub, path + " " + sub.Name)) yield return leaf;
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_value_is_one_line_and_exit_2(string commandLine)
    {
        var error = new StringWriter();
        var parse = ExamCommandLine.Parse(ExamCommandLine.Build(), commandLine.Split(' '));
        Assert.Equal(2, CommandLineErrors.Answer(parse, error));
        // Empty entries are dropped so that the final newline does not count as a second line.
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("exam3d: ", line);
        // The line has to end by pointing at a help page, whichever command the mistake was in.
        Assert.EndsWith("--help)", line.TrimEnd());
    }

    /// <summary>
    /// The help pointer names the deepest command that was recognised: "frobnicate" leads to exam3d
    /// --help, "host frobnicate" to exam3d host --help. The command lists are compared word for
    /// word and in order, so adding, renaming or moving a command means changing these texts.
    /// </summary>
    [Theory]
    [InlineData("trace monitor --cars 1 --cars 2", "exam3d: --cars is given 2 times; give it once (see: exam3d trace monitor --help)")]
    [InlineData("trace monitor --cars", "exam3d: --cars needs a value (see: exam3d trace monitor --help)")]
    [InlineData("trace monitor --cars x", "exam3d: --cars takes a whole number, not \"x\" (see: exam3d trace monitor --help)")]
    [InlineData("frobnicate", "exam3d: no command \"frobnicate\"; the commands are view, demo, host, trace, pack, inspect, content, services, export, replay, check, compare, notes (see: exam3d --help)")]
    [InlineData("host frobnicate", "exam3d: no command \"frobnicate\"; the commands are send, stream, screenshots (see: exam3d host --help)")]
    [InlineData("export frobnicate", "exam3d: no command \"frobnicate\"; the commands are video, sheet (see: exam3d export --help)")]
    [InlineData("export sheet --exam 20,K2-1,1,0,0,0 --out sheet.doc", "exam3d: --out must name a .pdf or a .png file (see: exam3d export sheet --help)")]
    public void The_line_says_what_was_wrong_in_our_words(string commandLine, string expected)
    {
        // The exit code is not looked at here; this theory pins only the wording.
        var error = new StringWriter();
        CommandLineErrors.Answer(ExamCommandLine.Parse(ExamCommandLine.Build(), commandLine.Split(' ')), error);
        Assert.Equal(expected, error.ToString().TrimEnd());
    }

    /// <summary>A check between options sees an option left out at its default, not at zero.</summary>
    [Theory]
    [InlineData("demo replay --ghost", null)]
    [InlineData("demo replay --ghost --subject 20", null)]
    [InlineData("demo replay --ghost --subject 30", "exam3d: --ghost compares the two subject-two attempts: it takes --subject 20 (see: exam3d demo replay --help)")]
    [InlineData("export video --batch day.csv --out-dir videos", null)]
    [InlineData("trace monitor", null)]
    [InlineData("trace monitor --cars 0", "exam3d: --cars must be at least 1 (see: exam3d trace monitor --help)")]
    [InlineData("export video --batch day.csv --out-dir videos --jobs 0", "exam3d: --jobs must be 1 to 64 (see: exam3d export video --help)")]
    [InlineData("export video --exam 30,K3-1,1,0,0,0 --clips deductions --out-dir clips", null)]
    [InlineData("export video --exam 30,K3-1,1,0,0,0 --clips notes --out-dir clips --pad 2.5s --reel --crf 0", null)]
    [InlineData("export video --exam 30,K3-1,1,0,0,0 --clips deductions", "exam3d: --clips needs --out-dir, the folder of the clips (see: exam3d export video --help)")]
    [InlineData("export video --exam 30,K3-1,1,0,0,0 --clips items --out-dir clips --from 1000", "exam3d: --clips chooses its own parts of the exam: no --from or --to (see: exam3d export video --help)")]
    [InlineData("export video --exam 30,K3-1,1,0,0,0 --clips items --out-dir clips --pad 50ms", "exam3d: --pad must be a time from 100 ms to 600 s, such as 5s, 2.5s or 800ms (see: exam3d export video --help)")]
    [InlineData("export video --exam 30,K3-1,1,0,0,0 --out a.mp4 --reel", "exam3d: --pad and --reel go with --clips (see: exam3d export video --help)")]
    [InlineData("export video --exam 30,K3-1,1,0,0,0 --out a.mp4 --crf 52", "exam3d: --crf must be 0 to 51 (see: exam3d export video --help)")]
    public void Options_left_at_their_defaults_pass_the_checks_between_options(string commandLine, string? expected)
    {
        // A null expectation stands for an accepted line. Several cases sit at a limit: --cars 0
        // is refused though leaving it out passes, --crf 0 passes while 52 is one above its top,
        // and --pad 50ms is under the lowest 100 ms.
        var error = new StringWriter();
        var exit = CommandLineErrors.Answer(ExamCommandLine.Parse(ExamCommandLine.Build(), commandLine.Split(' ')), error);
        // Null rather than 0 means that Answer found nothing to report and the command may go on.
        Assert.Equal(expected == null ? null : 2, exit);
        // An accepted line must also leave the error writer empty, so a stray warning would fail
        // the case.
        Assert.Equal(expected ?? "", error.ToString().TrimEnd());
    }
}
