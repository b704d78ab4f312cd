/*
 * Covers the path from command line to running transport: AddTo puts the options on a command,
 * parsing reports contradictions, and Start turns the parse result into a transport, or null when
 * none was asked for. Each test gets its own command and options from View.
 */
using System.CommandLine;
using Exam3D.Cli.Host;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;

namespace Exam3D.Cli.Tests.Host;

public class HostTransportOptionsTests
{
    /// <summary>
    /// Returns both halves because parsing goes through the command, while starting goes through
    /// the options object that was added to it.
    /// </summary>
    static (Command Command, HostTransportOptions Options) View()
    {
        var options = new HostTransportOptions();
        var view = new Command("view");
        options.AddTo(view);
        return (view, options);
    }

    [Theory]
    [InlineData("--stdio --listen 127.0.0.1:0", "exclude")]
    [InlineData("--port-file p", "needs --listen")]
    public void Refuses_contradicting_options(string args, string error)
    {
        var (view, _) = View();
        Assert.Contains(view.Parse(args).Errors, e => e.Message.Contains(error));
    }

    [Fact]
    public void Listen_starts_a_loopback_transport_and_writes_its_port()
    {
        using var log = Log.Capture();
        var (view, options) = View();
        var portFile = Path.Combine(Path.GetTempPath(), $"exam3d-port-{Guid.NewGuid():N}");
        try
        {
            // Passing an array keeps the temp path one argument even if it contains spaces.
            var r = view.Parse(["--listen", "127.0.0.1:0", "--port-file", portFile]);
            Assert.Empty(r.Errors);
            using var transport = options.Start(r, new HostHub(), new HostCommandQueue(), token: null);

            var tcp = Assert.IsType<TcpHostTransport>(transport);
            // Port 0 was requested, so the file must hold the port actually bound.
            Assert.Equal(tcp.Port.ToString(), File.ReadAllText(portFile).Trim());
        }
        finally { File.Delete(portFile); }
    }

    [Fact]
    public void Without_a_transport_option_nothing_starts()
    {
        var (view, options) = View();
        Assert.Null(options.Start(view.Parse(""), new HostHub(), new HostCommandQueue(), null));
    }

    [Fact]
    public void Refuses_a_non_loopback_address_unless_allowed()
    {
        var (view, options) = View();
        Assert.Throws<ArgumentException>(() => options.Start(view.Parse("--listen 0.0.0.0:0"), new HostHub(), new HostCommandQueue(), null));
    }
}
