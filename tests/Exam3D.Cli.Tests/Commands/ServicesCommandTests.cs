/*
 * Runs the services command in process, from building its data set to shutting down. The dataset
 * subcommand first writes a replay folder, then ServicesCommand.Run serves that folder on a free
 * loopback port until its token is cancelled. LineSignal tells the test when the address has been
 * printed, and only then are requests sent. Log capture starts before the services do, so that
 * warnings given at startup are seen.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Exam3D.Cli.Commands;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Services;

namespace Exam3D.Cli.Tests.Commands;

public sealed class ServicesCommandTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "exam3d-services-" + Guid.NewGuid().ToString("N"));

    public ServicesCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Signals the first line that holds a text, so the test waits for an event and not for a time.</summary>
    sealed class LineSignal(string fragment) : StringWriter
    {
        /// <summary>
        /// Without asynchronous continuations the waiting test would resume inside WriteLine, on
        /// the thread of the command that is printing.
        /// </summary>
        public TaskCompletionSource Seen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void WriteLine(string? value)
        {
            base.WriteLine(value);
            // TrySetResult lets a second matching line pass, where SetResult would throw.
            if (value?.Contains(fragment, StringComparison.Ordinal) == true) Seen.TrySetResult();
        }
    }

    [Fact]
    public async Task Dataset_then_services_answer_until_cancelled_and_warn_when_the_settings_point_elsewhere()
    {
        foreach (var f in new[] { "K2Sample.cd", "Car.cm" }) File.WriteAllBytes(Path.Combine(dir, f), [1, 2, 3]);
        var root = new RootCommand { Options = { CliSettings.SettingsOption }, Subcommands = { ServicesCommand.Build() } };
        string replay = Path.Combine(dir, "replay");
        int rc = root.Parse(["services", "dataset", "--out", replay, "--k2-venue", Path.Combine(dir, "K2Sample.cd"),
            "--car", Path.Combine(dir, "Car.cm"), "--no-speech"]).Invoke();
        Assert.Equal(0, rc);

        int port = FreePort();
        var output = new LineSignal("services at");
        using var cancel = new CancellationTokenSource();
        using var log = Log.Capture();
        // The default settings name port 8765: any other explicit port gets the mismatch warning.
        var run = ServicesCommand.Run(ExamSettings.Default, replay, "127.0.0.1:" + port, output, cancel.Token);
        await output.Seen.Task.WaitAsync(TimeSpan.FromSeconds(30));

        using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port) };
        var version = JsonDocument.Parse(await http.GetStringAsync(ServicePaths.CarVersion + "?fileName=Car.zip&devType=0")).RootElement;
        Assert.Equal(1, version.GetProperty("resultCode").GetInt32());
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("reportBaseUrl", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, l => l.Contains(ExamSettings.Default.ReportSignKey, StringComparison.Ordinal)
                                                 || l.Contains(ExamSettings.Default.CarSignKey, StringComparison.Ordinal));

        cancel.Cancel();
        // Awaiting the end first makes sure the shutdown is over before the next request expects a
        // refused connection.
        Assert.Equal(0, await run);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync(ServicePaths.CarVersion));
    }

    /// <summary>
    /// Port 0 makes the system choose a port. It must be read while the listener is open; the
    /// listener closes on return, so the services can bind the same number.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
