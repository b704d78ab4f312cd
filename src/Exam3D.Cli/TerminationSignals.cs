using System.Runtime.InteropServices;

namespace Exam3D.Cli;

/// <summary>
/// SIGINT and SIGTERM for every command: the first one cancels <see cref="Token"/>, which the window loop and the
/// demos' hosts and services watch, so what a command started stops in order; whatever has not ended within the
/// grace period ends then. Other handlers of the same signals (the local services' host has one) only stop their
/// own part, which is why the process does not rely on them.
/// </summary>
public static class TerminationSignals
{
    /// <summary>Time a command has to end cleanly after the signal: a view with its services beside it needs over a
    /// second to close on a loaded machine; the grace only bounds one that hangs.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(3);

    static readonly CancellationTokenSource stopping = new();
    static readonly List<PosixSignalRegistration> registrations = new();

    /// <summary>Cancelled when the process is asked to end.</summary>
    public static CancellationToken Token => stopping.Token;

    /// <summary>The exit code of work cut short by the signal: 128 + its number.</summary>
    public static int InterruptedExitCode { get; private set; } = 130;

    /// <summary>A step of long work: it goes no further once the process is asked to end.</summary>
    public static void ThrowIfStopping() => Token.ThrowIfCancellationRequested();

    public static void Install()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        int code = 128 + (context.Signal == PosixSignal.SIGINT ? 2 : 15);
        InterruptedExitCode = code;
        if (stopping.IsCancellationRequested) Exit(code); // a second signal: no more waiting
        stopping.Cancel();
        new Thread(() =>
        {
            Thread.Sleep(Grace);
            Exit(code);
        }) { IsBackground = true, Name = "termination grace" }.Start();
    }

    /// <summary>Ends the process now. Exit handlers get a moment; one that hangs (a server's lifetime waiting
    /// for its host) does not keep the process alive.</summary>
    static void Exit(int code)
    {
        new Thread(() =>
        {
            Thread.Sleep(300);
            Console.Error.Flush();
            System.Diagnostics.Process.GetCurrentProcess().Kill();
        }) { IsBackground = true }.Start();
        Environment.Exit(code);
    }
}
