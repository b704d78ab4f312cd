/*
 * Starts a headless command in a child process and gives tests its address, its log and a client
 * connection. The constructor returns only once the child has written its port to a file in a
 * private folder, so Address is usable straight away. Standard error is gathered in the background
 * into a buffer that Log and WaitForLogAsync read. Disposing kills the child before its folder is
 * removed.
 */
using System.Diagnostics;
using System.Text;
using Exam3D.Cli.Host;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>An <c>exam3d view --headless</c> process (or another command that takes the view's options)
/// listening on a loopback port, with its log captured.</summary>
sealed class ViewProcess : IAsyncDisposable
{
    readonly Process process;
    /// <summary>
    /// Written by the process's reader callback and read by tests on other threads, so every access
    /// locks it.
    /// </summary>
    readonly StringBuilder stderr = new();
    readonly string dir = Directory.CreateTempSubdirectory("exam3d-e2e").FullName;

    public ViewProcess(params string[] extra) : this("view", extra) { }

    public ViewProcess(string command, string[] extra)
    {
        var portFile = Path.Combine(dir, "port");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "exam3d.dll"));
        // Port 0 lets the system pick a free port, so parallel tests don't collide; the port file
        // tells which. The exit after 60 seconds ends a child that is never disposed.
        foreach (var a in new[] { command, "--headless", "--listen", "127.0.0.1:0", "--port-file", portFile, "--data-dir", dir, "--exit-after", "60" })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // The child would otherwise inherit a token from the developer's shell, while ConnectAsync
        // passes null.
        psi.Environment.Remove("EXAM3D_TOKEN");
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The file can exist before its text is written, so an empty one counts as not ready.
        while (!File.Exists(portFile) || new FileInfo(portFile).Length == 0)
        {
            if (process.HasExited) throw new InvalidOperationException("view exited: " + Log);
            if (DateTime.UtcNow > deadline) throw new TimeoutException("view did not start: " + Log);
            Thread.Sleep(50);
        }
        Address = "127.0.0.1:" + File.ReadAllText(portFile).Trim();
    }

    public string Address { get; }
    public int ProcessId => process.Id;
    public bool HasExited => process.HasExited;
    public string Log { get { lock (stderr) return stderr.ToString(); } }

    public Task<HostClient> ConnectAsync() => HostClient.ConnectAsync(Address, null);

    /// <summary>Waits until the log holds <paramref name="fragment"/>.</summary>
    public async Task WaitForLogAsync(string fragment)
    {
        // Polls the whole log, so a fragment logged before the call also counts.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!Log.Contains(fragment, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no \"{fragment}\" in the log: {Log}");
            await Task.Delay(50);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Kill only asks for the end; waiting for it lets go of files in the folder before the
        // delete.
        await process.WaitForExitAsync();
        process.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
