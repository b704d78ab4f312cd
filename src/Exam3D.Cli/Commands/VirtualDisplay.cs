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
            // Ctrl-C reaches the whole foreground group, the command included: only keep this process alive.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => c.Cancel = true);
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            xvfb.WaitForExit(2000);
        }
    }

    static ProcessStartInfo SelfStart(string[] commandLine)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        // Under the dotnet host the first argument is the program's assembly; an apphost is the program itself.
        bool host = Path.GetFileNameWithoutExtension(self) == "dotnet";
        foreach (var a in commandLine.Skip(host ? 0 : 1)) psi.ArgumentList.Add(a);
        return psi;
    }

    static Process? StartXvfb((int Width, int Height) size, out int display)
    {
        for (display = 99; display < 160; display++)
        {
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}")) continue;
            // Its own session: a Ctrl-C at the terminal must not take the display from under the export.
            bool ownSession = File.Exists(Exam3D.Raylib.Video.VideoEncoder.SetSid);
            var psi = new ProcessStartInfo(ownSession ? Exam3D.Raylib.Video.VideoEncoder.SetSid : "/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (ownSession) psi.ArgumentList.Add("/usr/bin/Xvfb");
            foreach (var a in new[] { ":" + display, "-screen", "0", $"{Math.Max(size.Width, 640)}x{Math.Max(size.Height, 480)}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!p.HasExited && !File.Exists($"/tmp/.X11-unix/X{display}") && DateTime.UtcNow < deadline) Thread.Sleep(20);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{display}")) return p;
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
