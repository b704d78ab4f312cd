using System.CommandLine;
using Exam3D.Cli;
using Exam3D.Cli.Commands;
using Exam3D.Cli.View;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;

var root = new RootCommand("Exam3D: a 3D viewer of driving-examination cars, with its host client, model tools and local services");
root.Options.Add(CliSettings.SettingsOption);
root.Options.Add(CliLog.VerboseOption);
root.Subcommands.Add(ViewCommand.Build());
root.Subcommands.Add(DemoCommand.Build());
root.Subcommands.Add(HostClientCommand.Build());
root.Subcommands.Add(TraceCommand.Build());
root.Subcommands.Add(PackCommand.Build(CliSettings.ArchiveKey));
root.Subcommands.Add(InspectCommand.Build(CliSettings.ArchiveKey));
root.Subcommands.Add(ContentCommand.Build());
root.Subcommands.Add(ServicesCommand.Build());
root.Subcommands.Add(ExportCommand.Build());
root.Subcommands.Add(ReplayCommand.Build());
root.Subcommands.Add(CheckCommand.Build());

// Records without a body begin with "@": never read arguments as response files.
var parse = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
try
{
    CliSettings.Apply(parse);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("exam3d: " + e.Message);
    return 2;
}
if (parse.Errors.Count > 0 && parse.Action is not System.CommandLine.Help.HelpAction)
{
    // One line for what was wrong, rather than the error and the whole help text.
    var what = string.Join("; ", parse.Errors.Select(e => CommandFailure.OneLine(e.Message)).Distinct());
    var command = string.Join(' ', CliLog.CommandPath(parse).Prepend("exam3d"));
    Console.Error.WriteLine($"exam3d: {what} (see: {command} --help)");
    return 2;
}
CliLog.Route(parse);
TerminationSignals.Install();
try
{
    // The signals are ours (TerminationSignals): asynchronous commands get their token. The window's commands
    // are synchronous and stay on this thread, which the window needs.
    var invocation = new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null };
    return parse.Action is System.CommandLine.Invocation.AsynchronousCommandLineAction
        ? parse.InvokeAsync(invocation, TerminationSignals.Token).GetAwaiter().GetResult()
        : parse.Invoke(invocation);
}
catch (OperationCanceledException) when (TerminationSignals.Token.IsCancellationRequested)
{
    // Work cut short by SIGINT or SIGTERM; the commands that run until stopped return 0 themselves.
    return TerminationSignals.InterruptedExitCode;
}
catch (Exception e)
{
    // Bad input that a command did not foresee still gets one line, not a trace.
    Console.Error.WriteLine("exam3d: " + CommandFailure.Describe(e));
    return 1;
}
