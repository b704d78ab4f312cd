/*
 * Runs the `host send` and `host stream` commands against a real TcpHostTransport listening on
 * loopback in the same process. What a client sends crosses the socket into `queue`, where Drain
 * picks it up for comparison; calls made on `hub` travel the other way and show up as printed JSON
 * lines. xUnit builds a new instance of the class for each test case, so each case has its own
 * hub, queue and port.
 */
using System.CommandLine;
using System.Net;
using Exam3D.Cli.Commands;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;

namespace Exam3D.Cli.Tests.Host;

public sealed class HostClientCommandTests : IDisposable
{
    readonly LogCapture log = Log.Capture();
    readonly HostHub hub = new();
    readonly HostCommandQueue queue = new();
    readonly TcpHostTransport view;

    public HostClientCommandTests()
    {
        // Port 0 lets the system choose a free port, so the tests build their --connect address
        // from view.Port once Start has run.
        view = new TcpHostTransport(hub, queue, new IPEndPoint(IPAddress.Loopback, 0));
        view.Start();
    }

    /// <summary>The commands the view took, once <paramref name="count"/> have arrived (the limit only guards a hang).</summary>
    List<HostCommand> Drain(int count)
    {
        // The command can return before the view has queued what it received, hence the polling.
        // If the deadline passes, the shorter list is returned and the caller's assert shows what
        // is missing.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (queue.Count < count && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // Everything in the queue is taken, not just `count` entries, so a surplus command that
        // has already arrived also fails the comparison.
        var list = new List<HostCommand>();
        while (queue.TryTake(out var c)) list.Add(c);
        return list;
    }

    [Theory]
    [InlineData(new[] { "DefaultScene", "SetMode", "1" }, "1")]
    [InlineData(new[] { "ScreenshotControl", "StopScreenshot" }, null)]
    public async Task Send_delivers_one_command_and_prints_the_kept_callbacks(string[] command, string? arg)
    {
        // No client is connected yet: the two calls must be held by the hub and handed over, in
        // order, when one connects.
        hub.Call("OnRuvioLoaded");
        hub.Call("ShowError", "x");

        var (code, lines) = await HostCommandRun.RunUntil(_ => true, 2, ["host", "send", "--connect", $"127.0.0.1:{view.Port}", .. command]);

        Assert.Equal(0, code);
        Assert.Equal(new[] { """{"callback":"OnRuvioLoaded"}""", """{"callback":"ShowError","arg":"x"}""" }, lines);
        // In the second case no third word is given, and the view must then see a null argument.
        Assert.Equal(new[] { new HostCommand(command[0], command[1], arg) }, Drain(1));
    }

    [Fact]
    public async Task Stream_sends_each_non_blank_line_as_a_live_record()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Of these four lines one is empty and one holds only spaces, which leaves two records
            // to send.
            File.WriteAllLines(file, ["0A0B0C", "", "  ", "0D0E0F@x"]);
            var (code, _) = await HostCommandRun.Run("host", "stream", "--connect", $"127.0.0.1:{view.Port}", "--interval", "0", "--wait", "300", file);

            Assert.Equal(0, code);
            Assert.Equal(new[]
            {
                new HostCommand("AndroidInterface", "UpdateCarStatus", "0A0B0C"),
                new HostCommand("AndroidInterface", "UpdateCarStatus", "0D0E0F@x"),
            }, Drain(2));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task Stream_to_the_monitor_starts_each_car_before_its_first_record_and_sends_the_lines_as_they_come()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The text before the bar names the car, suffix included, so carA and carA#2 are two
            // cars. Three distinct names and four records give 3 + 4 = 7 commands; the second carA
            // record brings no new OnStartUpdate.
            File.WriteAllLines(file, ["carA|0A0B", "carA#2|0C0D", "carA|0E0F", "carB|1010"]);
            var (code, _) = await HostCommandRun.Run("host", "stream", "--connect", $"127.0.0.1:{view.Port}", "--target", "MonitorComunicator",
                "--interval", "0", "--wait", "300", file);

            Assert.Equal(0, code);
            const string M = "MonitorComunicator";
            Assert.Equal(new[]
            {
                new HostCommand(M, "OnStartUpdate", "carA"), new HostCommand(M, "UpdateCarStatus", "carA|0A0B"),
                new HostCommand(M, "OnStartUpdate", "carA#2"), new HostCommand(M, "UpdateCarStatus", "carA#2|0C0D"),
                new HostCommand(M, "UpdateCarStatus", "carA|0E0F"),
                new HostCommand(M, "OnStartUpdate", "carB"), new HostCommand(M, "UpdateCarStatus", "carB|1010"),
            }, Drain(7));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task Stream_refuses_another_target()
    {
        var (code, lines) = await HostCommandRun.Run("host", "stream", "--connect", $"127.0.0.1:{view.Port}", "--target", "ExamReplay", "x.txt");
        Assert.NotEqual(0, code);
        Assert.Contains(lines, l => l.Contains("--target must be"));
    }

    [Fact]
    public async Task A_refused_client_prints_the_error_and_fails()
    {
        using var holder = new System.Net.Sockets.TcpClient();
        holder.Connect(IPAddress.Loopback, view.Port);
        // Connect can return before the view has registered the holder. Without this wait the
        // command under test might take the only place and not be refused.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!hub.IsConnected && DateTime.UtcNow < deadline) Thread.Sleep(5);

        // The long --wait leaves the client time to read the refusal.
        var (code, lines) = await HostCommandRun.Run("host", "send", "--connect", $"127.0.0.1:{view.Port}", "--wait", "10000", "DefaultScene", "SetMode", "0");

        Assert.Equal(1, code);
        Assert.Contains("""{"error":"another host is connected"}""", lines);
    }

    public void Dispose()
    {
        // The view stops first, while the log capture is still in place.
        view.Dispose();
        log.Dispose();
    }
}
