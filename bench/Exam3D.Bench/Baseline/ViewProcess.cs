/*
 * Runs the view as a child process and exchanges lines of text with it, alongside static helpers
 * that start programs, read the machine load and take medians. Commands go out as one JSON object
 * a line on standard input; a background thread parses standard output and queues the callbacks,
 * which Await takes off in order. Standard error is read separately for errors and the texture
 * filter. Stats, Inspect and SavePicture each send a command and then wait for its callback, so
 * one thread at a time should ask: Await discards callbacks it was not asked for, including
 * another caller's.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Exam3D.Bench.Baseline;

/// <summary>The real view (<c>exam3d view --stdio</c>) in its own window, driven over standard input as a host does.</summary>
sealed class ViewProcess : IDisposable
{
    readonly Process process;
    /// <summary>
    /// Filled by the reader thread and emptied by Await; marked complete once reading ends, so a
    /// waiter can tell a quiet view from one that will send nothing more.
    /// </summary>
    readonly BlockingCollection<(string Callback, string? Arg)> callbacks = new();
    public readonly Stopwatch SinceStart;
    const string FilterLine = "texture filter: ";

    /// <summary>The texture sampling the view chose, as it logged it.</summary>
    public string TextureFilter { get; private set; } = "trilinear";

    public ViewProcess(string exam3d, string dataDir, IDictionary<string, string> env, string? settings = null)
    {
        var psi = settings == null
            ? Tools.Start(exam3d, env, "view", "--stdio", "--data-dir", dataDir)
            : Tools.Start(exam3d, env, "view", "--stdio", "--data-dir", dataDir, "--settings", settings);
        psi.RedirectStandardInput = true;
        // Started just before the process, so FirstFrameMs includes process start-up.
        SinceStart = Stopwatch.StartNew();
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.Contains(" E ")) Console.Error.WriteLine("  view: " + e.Data);
            // The marker may stand anywhere in the line: "x texture filter: bilinear" gives at =
            // 2, and the text after the marker, trimmed, is "bilinear".
            int at = e.Data.IndexOf(FilterLine, StringComparison.Ordinal);
            if (at >= 0) TextureFilter = e.Data[(at + FilterLine.Length)..].Trim();
        };
        process.BeginErrorReadLine();
        var reader = new Thread(() =>
        {
            try
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    using var doc = JsonDocument.Parse(line);
                    var root = doc.RootElement;
                    if (!root.TryGetProperty("callback", out var cb)) continue;
                    // A string "arg" wins, then a string "bytes"; with neither, the callback is
                    // queued with null.
                    string? arg = root.TryGetProperty("arg", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()
                        : root.TryGetProperty("bytes", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                    callbacks.Add((cb.GetString()!, arg));
                }
            }
            catch (Exception) { }
            // Reached at end of output and after an exception alike, so Await stops early instead
            // of running out its timeout.
            callbacks.CompleteAdding();
        }) { IsBackground = true };
        reader.Start();
    }

    /// <summary>
    /// Held for write and flush together, so lines from two threads cannot interleave.
    /// </summary>
    readonly object sending = new();

    /// <summary>One command line; a record feed sends from its own thread beside the figures asked for.</summary>
    public void Send(string target, string method, string? arg = null)
    {
        var line = JsonSerializer.Serialize(new { target, method, arg });
        lock (sending)
        {
            process.StandardInput.WriteLine(line);
            process.StandardInput.Flush();
        }
    }

    /// <summary>The next callback of that name (others are dropped), or an error after <paramref name="timeout"/>.</summary>
    public string? Await(string callback, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            // The 50 ms wait bounds how late the deadline is noticed; an empty queue ends the loop
            // only once it is also complete.
            if (!callbacks.TryTake(out var c, TimeSpan.FromMilliseconds(50))) { if (callbacks.IsCompleted) break; continue; }
            if (c.Callback == callback) return c.Arg;
        }
        throw new TimeoutException($"the view sent no {callback} within {timeout.TotalSeconds:F0} s");
    }

    public JsonElement Stats()
    {
        Send("Diagnostics", "Stats");
        // Clone detaches the element from its document, so it does not depend on that document's
        // lifetime.
        return JsonDocument.Parse(Await("OnStats", TimeSpan.FromSeconds(30))!).RootElement.Clone();
    }

    public JsonElement Inspect(string name)
    {
        Send("Diagnostics", "Inspect", name);
        return JsonDocument.Parse(Await("OnInspect", TimeSpan.FromSeconds(30))!).RootElement.Clone();
    }

    /// <summary>Saves one streamed frame of the view as a PNG file.</summary>
    public void SavePicture(string path)
    {
        // Streaming is stopped once one frame has arrived; a null argument writes no file.
        Send("ScreenshotControl", "StartScreenshot");
        var png = Await("ReceiveScreenshotFromRuvio", TimeSpan.FromSeconds(30));
        Send("ScreenshotControl", "StopScreenshot");
        if (png != null) File.WriteAllBytes(path, Convert.FromBase64String(png));
    }

    /// <summary>Milliseconds from the start to the first frame shown: asks for the figures until a frame is counted.</summary>
    public double FirstFrameMs()
    {
        while (true)
        {
            Send("Diagnostics", "Stats");
            var answer = JsonDocument.Parse(Await("OnStats", TimeSpan.FromSeconds(60))!).RootElement;
            if (answer.GetProperty("fps").GetInt32() > 0) return SinceStart.Elapsed.TotalMilliseconds;
            Thread.Sleep(2);
        }
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Closing standard input signals end of input; the view then has five seconds to exit
        // before its process tree is killed. Stop any record feed first, since Send needs this
        // stream.
        try { lock (sending) process.StandardInput.Close(); } catch (IOException) { }
        if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

static class Tools
{
    /// <summary>Starts a built program by its host executable (or through dotnet when only the dll is there).</summary>
    public static ProcessStartInfo Start(string program, IDictionary<string, string> env, params string[] args)
    {
        var psi = File.Exists(program) && !program.EndsWith(".dll") ? new ProcessStartInfo(program) : new ProcessStartInfo("dotnet");
        if (psi.FileName == "dotnet") psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // Adds to or overrides the inherited environment.
        foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    public static void Exec(string program, IDictionary<string, string> env, params string[] args)
    {
        using var p = Process.Start(Start(program, env, args))!;
        // Both pipes are drained at once; reading one to its end first could deadlock if the child
        // filled the other.
        var output = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        output.Wait();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {args[0]} failed: {err}");
    }

    public static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    public static double Median(IEnumerable<double> values)
    {
        // Sorted 1, 2, 3, 4 gives (2 + 3) / 2 = 2.5; an empty input gives NaN.
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
