using System.CommandLine;
using Exam3D.Cli;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;

var parse = ExamCommandLine.Parse(ExamCommandLine.Build(), args);
if (CommandLineErrors.Answer(parse, Console.Error) is { } parseExit) return parseExit;
try
{
    CliSettings.Apply(parse);
}
catch (SettingsException e)
{
    Console.Error.WriteLine("exam3d: " + e.Message);
    return 2;
}
CliLog.Route(parse);
// What a killed export left beside its output goes at the next start.
Exam3D.Cli.Commands.ExportPartials.RemoveStaleRegistered(AppPaths.DataDir(parse.GetResult(Exam3D.Cli.View.ViewCommand.DataDir)?.GetValueOrDefault<string?>()));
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
