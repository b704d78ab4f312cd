using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>One <c>exam3d</c> command as a process, its standard output and error gathered into one text.</summary>
sealed class CliProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder text = new();
    readonly string appData = Directory.CreateTempSubdirectory("e3d-appdata").FullName;

    public CliProcess(params string[] args) : this(null, args) { }

    /// <param name="unset">Environment variables the command runs without (a display, say).</param>
    public CliProcess(string[]? unset, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "exam3d.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The tools' log files go to the app-data folder: a scratch one, not the user's.
        psi.Environment["XDG_DATA_HOME"] = appData;
        foreach (var name in unset ?? []) psi.Environment.Remove(name);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (text) text.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Text { get { lock (text) return text.ToString(); } }

    /// <summary>The processes this one started itself, by id and name.</summary>
    public IEnumerable<(int Id, string Name)> Children() =>
        File.ReadAllText($"/proc/{process.Id}/task/{process.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(int.Parse)
            .Select(id => (id, File.ReadAllText($"/proc/{id}/comm").Trim()));

    /// <summary>Waits (up to a minute: the first demo generates its content) until the output holds <paramref name="fragment"/>.</summary>
    public void WaitFor(string fragment)
    {
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!Text.Contains(fragment, StringComparison.Ordinal))
        {
            if (process.HasExited) throw new InvalidOperationException($"exited {process.ExitCode} before \"{fragment}\": {Text}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no \"{fragment}\": {Text}");
            Thread.Sleep(50);
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Signal(int signal) => kill(process.Id, signal);

    /// <summary>The exit code, or null when the process is still running after <paramref name="wait"/>.</summary>
    public int? ExitCode(TimeSpan wait)
    {
        if (!process.WaitForExit(wait)) return null;
        process.WaitForExit(); // and the last of its output read
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        try { Directory.Delete(appData, true); } catch (IOException) { }
    }
}
