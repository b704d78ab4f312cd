/*
 * Drives a running view through line-based JSON messages, over a connection in the first class and
 * over standard input and output in the second. A test sends a target, method and argument, then
 * reads callbacks until the one it needs arrives. The view reports OnRuvioLoaded first, and the
 * connected tests wait for it before sending anything. Bad input must cost the host nothing but a
 * log entry, so valid requests follow the bad ones to show the session still answers.
 */
using System.Text.Json;
using Exam3D.Cli.Host;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>The view as a process, driven over the host protocol as a host application would.</summary>
public class HostSessionTests
{
    /// <summary>
    /// Reads on until the named callback comes and drops the others on the way, so callbacks must
    /// be awaited in the order they arrive. One enumerator has to be kept for the whole connection.
    /// </summary>
    static async Task<string> NextCallback(IAsyncEnumerator<string> lines, string name)
    {
        // The 20 seconds cover the whole search, not one line: a stream of unrelated callbacks
        // cannot extend it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        while (true)
        {
            var next = lines.MoveNextAsync().AsTask();
            // The delay finishes only by cancellation, so the read losing the race means time is
            // up. A read that returns false means the connection ended, which is reported the same
            // way.
            if (await Task.WhenAny(next, Task.Delay(Timeout.Infinite, timeout.Token)) != next || !next.Result)
                throw new TimeoutException("no callback " + name);
            using var doc = JsonDocument.Parse(lines.Current);
            if (doc.RootElement.TryGetProperty("callback", out var cb) && cb.GetString() == name) return lines.Current;
        }
    }

    [Fact]
    public async Task A_host_hears_the_view_is_up_inspects_objects_and_bad_lines_leave_the_session_open()
    {
        await using var view = new ViewProcess();
        await using var host = await view.ConnectAsync();
        var lines = host.ReadLinesAsync().GetAsyncEnumerator();
        await NextCallback(lines, "OnRuvioLoaded");

        // Three kinds of bad message: text that does not parse, an argument the method cannot use,
        // and a target that does not exist. The Inspect after them gets its answer only if the
        // session survived all three.
        await host.SendLineAsync("this is not json");
        await host.SendAsync("DefaultScene", "SetMode", "two");
        await host.SendAsync("Nobody", "Hello", null);
        await host.SendAsync("Diagnostics", "Inspect", "CameraRig/PivotVertical");
        var inspect = await NextCallback(lines, "OnInspect");
        // The callback's argument is itself JSON held in a string, hence the two parses.
        using var doc = JsonDocument.Parse(JsonDocument.Parse(inspect).RootElement.GetProperty("arg").GetString()!);
        Assert.Equal("PivotVertical", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal("PivotHorizontal", doc.RootElement.GetProperty("children")[0].GetString());

        await host.SendAsync("AndroidInterface", "ShowError", "测试");
        var error = await NextCallback(lines, "ShowError");
        Assert.Contains("测试", JsonDocument.Parse(error).RootElement.GetProperty("arg").GetString());

        // The log is read after the last reply, by which time the earlier bad messages have been
        // dealt with.
        var log = view.Log;
        Assert.Contains(" W ", log);
        Assert.Contains(" E DefaultScene.SetMode failed", log);
        Assert.Contains("\"Nobody\"", log);
    }

    [Fact]
    public async Task A_second_host_is_refused_while_the_first_stays_connected()
    {
        await using var view = new ViewProcess();
        await using var first = await view.ConnectAsync();
        var firstLines = first.ReadLinesAsync().GetAsyncEnumerator();
        await NextCallback(firstLines, "OnRuvioLoaded");

        // The second connection itself succeeds; the refusal comes as its first line.
        await using var second = await view.ConnectAsync();
        var secondLines = second.ReadLinesAsync().GetAsyncEnumerator();
        Assert.True(await secondLines.MoveNextAsync());
        Assert.Contains("another host is connected", secondLines.Current);

        // The first host is asked again after the refusal, to show that it kept its session.
        await first.SendAsync("Diagnostics", "Inspect", "DefaultScene");
        await NextCallback(firstLines, "OnInspect");
    }
}

public class StdioSessionTests
{
    [Fact]
    public async Task Over_standard_input_and_output_every_output_line_is_a_protocol_line()
    {
        var dir = Directory.CreateTempSubdirectory("exam3d-stdio").FullName;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "exam3d.dll"), "view", "--headless", "--stdio", "--data-dir", dir, "--exit-after", "30" })
            psi.ArgumentList.Add(a);
        using var view = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained in the background, because a full pipe would block the view
        // and the test would hang.
        _ = view.StandardError.ReadToEndAsync();
        // Input is written without waiting for the view to load; the requests wait in the pipe.
        await view.StandardInput.WriteLineAsync("""{"target":"Diagnostics","method":"Inspect","arg":"CameraRig"}""");
        await view.StandardInput.WriteLineAsync("not json");
        await view.StandardInput.WriteLineAsync("""{"target":"AndroidInterface","method":"ShowError","arg":"x"}""");
        await view.StandardInput.FlushAsync();
        view.StandardInput.Close(); // the host goes away: the view ends
        // Ends when the view closes its output, so the list holds everything it wrote there.
        var lines = new List<string>();
        while (await view.StandardOutput.ReadLineAsync() is { } line) lines.Add(line);
        await view.WaitForExitAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }

        Assert.All(lines, l => Assert.StartsWith("{\"callback\":", l));
        // The exact sequence matters: replies keep the order of the requests, and the line that
        // was not JSON leaves nothing on standard output.
        Assert.Equal(new[] { "OnRuvioLoaded", "OnInspect", "ShowError" },
            lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("callback").GetString()));
        Assert.Equal(0, view.ExitCode);
    }
}
