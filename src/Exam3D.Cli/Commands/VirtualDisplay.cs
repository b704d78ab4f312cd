using System.Globalization;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Exam3D.Cli.Commands;

/// <summary>
/// Runs this same command again under a virtual display (Xvfb) when there is no display, as the demos do, and
/// says so. A stop (Ctrl-C, SIGTERM) is passed on to the command, which then cleans up after itself.
/// </summary>
public static class VirtualDisplay
{
    const int Sigterm = 15;

    /// <summary>Runs <paramref name="commandLine"/> again under a new virtual display of at least
    /// <paramref name="size"/>, after the line <paramref name="notice"/> that says so.</summary>
    public static int RunUnder((int Width, int Height) size, string[] commandLine,
        string notice = "export: no display found; running under a virtual display")
    {
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            Console.Error.WriteLine("exam3d: no display, and no virtual one: install the Debian package xvfb (scripts/setup does)");
            return 3;
        }
        Console.Error.WriteLine(notice);
        using var xvfb = StartXvfb(size, out int display);
        if (xvfb == null)
        {
            Console.Error.WriteLine("exam3d: the virtual display did not start");
            return 3;
        }
        try
        {
            var psi = SelfStart(commandLine);
            psi.Environment["DISPLAY"] = ":" + display;
            using var child = Process.Start(psi)!;
            void Pass(PosixSignalContext c) { c.Cancel = true; _ = kill(child.Id, Sigterm); }
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Pass);
            // Ctrl-C at the terminal reaches the command too, but an interrupt sent to this process alone must
            // stop it as well; a second stop on its way changes nothing.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Pass);
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            xvfb.WaitForExit(2000);
        }
    }

    /// <summary>This program started again with <paramref name="commandLine"/> (as <see cref="Environment.GetCommandLineArgs"/>
    /// gives it: the program first).</summary>
    internal static ProcessStartInfo SelfStart(string[] commandLine)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        // Under the dotnet host the first argument is the program's assembly; an apphost is the program itself.
        bool host = Path.GetFileNameWithoutExtension(self) == "dotnet";
        foreach (var a in commandLine.Skip(host ? 0 : 1)) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>A new Xvfb on a display number it picks itself (the first free one; stale locks of displays whose
    /// server has gone are taken over), or none when it does not come up within ten seconds.</summary>
    static Process? StartXvfb((int Width, int Height) size, out int display)
    {
        // Its own session: a Ctrl-C at the terminal must not take the display from under the command.
        bool ownSession = File.Exists(Exam3D.Raylib.Video.VideoEncoder.SetSid);
        var psi = new ProcessStartInfo(ownSession ? Exam3D.Raylib.Video.VideoEncoder.SetSid : "/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (ownSession) psi.ArgumentList.Add("/usr/bin/Xvfb");
        // With -displayfd the server writes the number it took to that descriptor once it listens.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Math.Max(size.Width, 640)}x{Math.Max(size.Height, 480)}x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        int taken = -1;
        using var listening = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (taken < 0 && int.TryParse(e.Data, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) taken = n;
            listening.Set();
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        listening.Wait(TimeSpan.FromSeconds(10));
        display = taken;
        if (taken >= 0 && !p.HasExited) return p;
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.Dispose();
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
