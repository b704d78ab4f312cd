/*
 * Exercises TcpHostTransport over real loopback sockets, with a Peer playing the host. Listen
 * starts the transport and must come before Connect, which dials the port it got. Commands sent by
 * the peer arrive in the shared queue, and hub callbacks come back as lines on the same socket.
 * The transport works on other threads, so tests wait through Eventually, Take or a blocking
 * ReadLine before they check anything. xUnit makes a new instance for each test case, which gives
 * it a fresh hub, queue and log capture.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Tests.Host;

public sealed class TcpHostTransportTests : IDisposable
{
    readonly LogCapture log = Log.Capture();
    readonly HostHub hub = new();
    readonly HostCommandQueue queue = new();
    /// <summary>
    /// Null until Listen runs; Connect relies on it, and Dispose allows for tests that never
    /// listen.
    /// </summary>
    TcpHostTransport? transport;

    TcpHostTransport Listen(string? token = null, int maxLineBytes = HostLineReader.DefaultMaxLineBytes)
    {
        // Port 0 lets the system choose a free port, so tests don't collide on a fixed number.
        transport = new TcpHostTransport(hub, queue, new IPEndPoint(IPAddress.Loopback, 0), token, maxLineBytes: maxLineBytes);
        transport.Start();
        return transport;
    }

    sealed class Peer : IDisposable
    {
        public readonly TcpClient Client = new();
        /// <summary>
        /// Reader and Stream are filled in by Connect, as neither exists before the socket is
        /// connected.
        /// </summary>
        public StreamReader Reader = null!;
        public Stream Stream = null!;

        /// <summary>
        /// Adds no newline, so a test can leave a line unfinished or choose its own line ending.
        /// </summary>
        public void Send(string text) { Stream.Write(Encoding.UTF8.GetBytes(text)); Stream.Flush(); }
        public void SendLine(string line) => Send(line + "\n");
        /// <summary>
        /// Returns null once the transport has closed the connection, which the refusal tests rely
        /// on.
        /// </summary>
        public string? ReadLine() => Reader.ReadLine();
        public void Dispose() => Client.Dispose();
    }

    Peer Connect()
    {
        var p = new Peer();
        p.Client.Connect(IPAddress.Loopback, transport!.Port);
        p.Client.ReceiveTimeout = 10_000; // a hung read fails the test instead of stalling it
        p.Stream = p.Client.GetStream();
        p.Reader = new StreamReader(p.Stream, Encoding.UTF8);
        return p;
    }

    /// <summary>Waits for a condition that another thread makes true; the limit only guards against a hang.</summary>
    static void Eventually(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"never happened: {what}");
            Thread.Sleep(5);
        }
    }

    HostCommand Take()
    {
        HostCommand? c = null;
        // The condition has a side effect: the poll that succeeds also removes the command from
        // the queue, so each Take consumes one.
        Eventually(() => queue.TryTake(out c), "a command in the queue");
        return c!;
    }

    [Fact]
    public void Posts_commands_in_order_into_the_queue()
    {
        Listen();
        using var host = Connect();
        host.SendLine("""{"target":"DefaultScene","method":"SetMode","arg":"0"}""");
        // This line ends in CR LF; the carriage return must not upset the parsing.
        host.Send("""{"target":"AndroidInterface","method":"OnStartUpdate"}""" + "\r\n");

        Assert.Equal(new HostCommand("DefaultScene", "SetMode", "0"), Take());
        Assert.Equal(new HostCommand("AndroidInterface", "OnStartUpdate", null), Take());
    }

    [Fact]
    public void Without_a_token_an_auth_line_after_blank_lines_is_taken_quietly()
    {
        Listen();
        using var host = Connect();
        host.Send("\n\n{\"auth\":\"any\"}\n");
        host.SendLine("""{"target":"DefaultScene","method":"SetMode","arg":"0"}""");

        Assert.Equal(new HostCommand("DefaultScene", "SetMode", "0"), Take());
        // Lines are handled in order, so once the command has arrived the auth line before it has
        // been dealt with and a warning would already be there.
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Keeps_callbacks_until_a_host_connects_then_delivers_them_in_order()
    {
        Listen();
        hub.Call("OnRuvioLoaded");
        hub.Call("ShowError", "车辆模型文件不存在");
        hub.Call("ReceiveScreenshotFromRuvio", (byte[]?)null);

        // Connecting after the calls makes the first three lines come from the hub's backlog; the
        // later "live" one goes out directly.
        using var host = Connect();
        Assert.Equal("""{"callback":"OnRuvioLoaded"}""", host.ReadLine());
        Assert.Equal("""{"callback":"ShowError","arg":"车辆模型文件不存在"}""", host.ReadLine());
        Assert.Equal("""{"callback":"ReceiveScreenshotFromRuvio","bytes":null}""", host.ReadLine());

        hub.Call("ShowError", "live");
        Assert.Equal("""{"callback":"ShowError","arg":"live"}""", host.ReadLine());
    }

    [Theory]
    [InlineData("""{"auth":"s3cret"}""", true)]
    [InlineData("\n  \r\n{\"auth\":\"s3cret\"}", true)]
    [InlineData("""{"auth":"wrong"}""", false)]
    [InlineData("\n{\"auth\":\"wrong\"}", false)]
    [InlineData("""{"target":"DefaultScene","method":"SetMode","arg":"0"}""", false)]
    public void With_a_token_the_first_line_must_authenticate(string firstLine, bool accepted)
    {
        Listen(token: "s3cret");
        using var host = Connect();
        host.SendLine(firstLine);
        // Sent in every case: it shows that a good token opens the connection to commands, and
        // that nothing after a refused first line reaches the queue.
        host.SendLine("""{"target":"DefaultScene","method":"SetMode","arg":"2"}""");

        if (accepted)
        {
            Assert.Equal(new HostCommand("DefaultScene", "SetMode", "2"), Take());
            Assert.Empty(log.Lines(LogLevel.Warning));
        }
        else
        {
            Assert.Equal("""{"error":"authentication failed"}""", host.ReadLine());
            // The end of the stream after the error line shows that the transport closes the
            // connection itself.
            Assert.Null(host.ReadLine());
            Assert.Equal(0, queue.Count);
            Assert.False(hub.IsConnected);
        }
        // The token must not reach the log at any level, whether the host was accepted or refused.
        Assert.DoesNotContain(log.Messages, m => m.Contains("s3cret"));
    }

    [Theory]
    [InlineData("not json at all", "not JSON")]
    [InlineData("""{"target":"DefaultScene"}""", "\"method\"")]
    [InlineData("OVERSIZE", "longer than 1024 bytes")]
    [InlineData("""{"target":"AndroidInterface","method":"ShowError","arg":"\ud800"}""", "lone surrogate")]
    [InlineData("""{"target":"Android\udc00","method":"SetDelay"}""", "lone surrogate")]
    public void A_bad_line_is_warned_once_and_the_connection_goes_on(string line, string warning)
    {
        Listen(maxLineBytes: 1024);
        using var host = Connect();
        // Attribute arguments must be constants, so the marker is swapped here for a line of over
        // 100,000 bytes, far beyond the limit of 1024.
        if (line == "OVERSIZE") line = """{"target":"AndroidInterface","method":"UpdateCarStatus","arg":" """ + new string('A', 100_000) + "\"}";
        host.SendLine(line);
        host.SendLine("""{"target":"AndroidInterface","method":"SetDelay","arg":"3"}""");

        // Receiving the second command proves that the bad line has been processed, so the warning
        // can be checked without waiting.
        Assert.Equal(new HostCommand("AndroidInterface", "SetDelay", "3"), Take());
        Assert.Equal(0, queue.Count);
        var warned = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains(warning, warned);
    }

    [Fact]
    public void A_host_leaving_mid_line_drops_the_partial_line_and_frees_the_slot()
    {
        Listen();
        using (var host = Connect())
        {
            host.Send("""{"target":"DefaultScene","method":"SetMo""");
            // Waits for the attachment before the peer is disposed; otherwise the next wait, for
            // the hub to be free, could pass before the host was ever attached.
            Eventually(() => hub.IsConnected, "host attached");
        }
        Eventually(() => !hub.IsConnected, "host detached");
        // Waited for separately, because the detachment and the log entry need not become visible
        // at the same moment.
        Eventually(() => log.Contains("mid-line"), "the mid-line log line");
        Assert.Equal(0, queue.Count);
        Assert.Single(log.Entries, e => e.Message.Contains("partial line dropped"));

        using var next = Connect();
        next.SendLine("""{"target":"DefaultScene","method":"SetMode","arg":"1"}""");
        Assert.Equal(new HostCommand("DefaultScene", "SetMode", "1"), Take());
    }

    [Fact]
    public void A_second_host_is_refused_while_one_is_connected()
    {
        Listen();
        using var first = Connect();
        // A connected socket alone doesn't mean the slot is taken; without this wait the second
        // peer might be the one attached.
        Eventually(() => hub.IsConnected, "first host attached");

        using (var second = Connect())
        {
            second.SendLine("""{"target":"DefaultScene","method":"SetMode","arg":"2"}""");
            Assert.Equal("""{"error":"another host is connected"}""", second.ReadLine());
            Assert.Null(second.ReadLine());
        }

        first.SendLine("""{"target":"DefaultScene","method":"SetMode","arg":"1"}""");
        Assert.Equal(new HostCommand("DefaultScene", "SetMode", "1"), Take());
        // The second peer's command, with argument 2, must not have slipped in beside the first
        // one's.
        Assert.Equal(0, queue.Count);
        hub.Call("OnRuvioLoaded");
        Assert.Equal("""{"callback":"OnRuvioLoaded"}""", first.ReadLine());
    }

    [Theory]
    [InlineData("127.0.0.1:0", false, true)]
    [InlineData("[::1]:0", false, true)]
    [InlineData("0.0.0.0:0", false, false)]
    [InlineData("0.0.0.0:0", true, true)]
    public void Listens_on_loopback_unless_remote_access_is_allowed(string address, bool allowRemote, bool allowed)
    {
        var endpoint = TcpHostTransport.ParseEndpoint(address);
        if (allowed)
        {
            using var t = new TcpHostTransport(hub, queue, endpoint, allowRemote: allowRemote);
            // Checked without Start, so the port is still the 0 that was asked for.
            Assert.Equal(endpoint, t.LocalEndpoint);
        }
        else Assert.Throws<ArgumentException>(() => new TcpHostTransport(hub, queue, endpoint, allowRemote: allowRemote));
    }

    [Fact]
    public void Writes_the_chosen_port_to_the_port_file()
    {
        Listen();
        var dir = Directory.CreateTempSubdirectory("exam3d-port-");
        try
        {
            // The "sub" directory doesn't exist yet, so WritePortFile has to create it.
            var file = Path.Combine(dir.FullName, "sub", "port");
            transport!.WritePortFile(file);
            Assert.NotEqual(0, transport.Port);
            Assert.Equal(transport.Port.ToString(), File.ReadAllText(file).Trim());
            // One file in the directory means that no temporary file is left beside the port file.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!));
        }
        finally { dir.Delete(recursive: true); }
    }

    public void Dispose()
    {
        // The transport goes first, so that whatever it logs while closing still lands in this
        // test's capture.
        transport?.Dispose();
        log.Dispose();
    }
}
