using System.CommandLine;
using Exam3D.Engine.Host;

namespace Exam3D.Cli.Host;

/// <summary>
/// The view's host-transport options: <c>--stdio</c>, or <c>--listen 127.0.0.1:PORT</c> with an optional
/// <c>--port-file F</c> (and <c>--allow-remote</c> to bind a non-loopback address). Add them to a command,
/// then start the chosen transport against the view's hub and command queue.
/// </summary>
public sealed class HostTransportOptions
{
    public Option<bool> Stdio { get; } = new("--stdio") { Description = "take host commands on standard input, send callbacks to standard output" };
    public Option<string?> Listen { get; } = new("--listen") { Description = "take one host at a time over TCP at 127.0.0.1:PORT (0 picks a port)" };
    public Option<string?> PortFile { get; } = new("--port-file") { Description = "write the TCP port chosen by --listen to this file" };
    public Option<bool> AllowRemote { get; } = new("--allow-remote") { Description = "allow --listen on a non-loopback address" };

    public void AddTo(Command command)
    {
        command.Options.Add(Stdio);
        command.Options.Add(Listen);
        command.Options.Add(PortFile);
        command.Options.Add(AllowRemote);
        command.Validators.Add(r =>
        {
            if (r.GetValue(Stdio) && r.GetValue(Listen) != null) r.AddError("--stdio and --listen exclude each other");
            if (r.GetValue(PortFile) != null && r.GetValue(Listen) == null) r.AddError("--port-file needs --listen");
        });
    }

    /// <summary>
    /// Starts the transport the options ask for, or returns null when neither <c>--stdio</c> nor <c>--listen</c>
    /// was given. Throws (FormatException, ArgumentException, SocketException) when the address cannot be used.
    /// </summary>
    public IHostTransport? Start(ParseResult r, HostHub hub, HostCommandQueue queue, string? token, Stream? protocolOutput = null)
    {
        if (r.GetValue(Stdio))
        {
            var stdio = new StdioHostTransport(hub, queue, output: protocolOutput ?? ProtocolStdout.Take());
            stdio.Start();
            return stdio;
        }
        var listen = r.GetValue(Listen);
        if (listen == null) return null;
        var tcp = new TcpHostTransport(hub, queue, TcpHostTransport.ParseEndpoint(listen), token, r.GetValue(AllowRemote));
        try
        {
            tcp.Start();
            if (r.GetValue(PortFile) is { } portFile) tcp.WritePortFile(portFile);
        }
        catch { tcp.Dispose(); throw; }
        return tcp;
    }
}
