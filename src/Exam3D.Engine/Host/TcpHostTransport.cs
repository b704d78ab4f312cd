using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Host;

/// <summary>
/// Hosts connect over TCP, one at a time. Binds loopback only unless remote access is asked for, since any
/// process that reaches the port can drive the view. With a token set, a connection's first line must be
/// <c>{"auth":"TOKEN"}</c>.
/// </summary>
public sealed class TcpHostTransport : IHostTransport
{
    public const string AnotherHostMessage = "another host is connected";
    public const string AuthFailedMessage = "authentication failed";

    /// <summary>How long a connection may take to send its auth line; a silent one would otherwise sit forever.</summary>
    public static readonly TimeSpan AuthTimeout = TimeSpan.FromSeconds(10);

    readonly HostHub hub;
    readonly HostCommandQueue queue;
    readonly byte[]? tokenHash;
    readonly TcpListener listener;
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> clients = new();
    Task? accepting;

    public TcpHostTransport(HostHub hub, HostCommandQueue queue, IPEndPoint endpoint, string? token = null,
        bool allowRemote = false, int maxLineBytes = HostLineReader.DefaultMaxLineBytes)
    {
        if (!allowRemote && !IPAddress.IsLoopback(endpoint.Address))
            throw new ArgumentException($"refusing to listen on non-loopback address {endpoint.Address} without remote access allowed");
        this.hub = hub;
        this.queue = queue;
        tokenHash = string.IsNullOrEmpty(token) ? null : Hash(token);
        MaxLineBytes = maxLineBytes;
        listener = new TcpListener(endpoint);
    }

    public int MaxLineBytes { get; }

    /// <summary>The port actually bound (the chosen one when 0 was asked for); valid after Start.</summary>
    public int Port { get; private set; }

    public IPEndPoint LocalEndpoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>"127.0.0.1:PORT" (also "localhost:PORT" or "[::1]:PORT").</summary>
    public static IPEndPoint ParseEndpoint(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), out int port) || port is < 0 or > 65535)
            throw new FormatException($"not an address HOST:PORT: \"{text}\"");
        var host = text[..colon].Trim('[', ']');
        var address = host == "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(host, out var a) ? a
            : throw new FormatException($"not an IP address: \"{host}\"");
        return new IPEndPoint(address, port);
    }

    public void Start()
    {
        listener.Start();
        Port = LocalEndpoint.Port;
        Log.Info($"host protocol listening on {LocalEndpoint}");
        accepting = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Writes the bound port to <paramref name="path"/> by rename, so a reader never sees half a number.</summary>
    public void WritePortFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        File.WriteAllText(temp, Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        File.Move(temp, path, overwrite: true);
    }

    async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            lock (clients) clients.Add(client);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        string remote;
        try { remote = client.Client.RemoteEndPoint?.ToString() ?? "?"; }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { remote = "?"; }
        var stream = client.GetStream();
        var writer = new HostLineWriter(stream, onFailed: client.Close);
        bool attached = false;
        try
        {
            var reader = new HostLineReader(stream, MaxLineBytes);
            if (tokenHash != null && !await AuthenticateAsync(reader))
            {
                await RefuseAsync(client, writer, AuthFailedMessage, remote);
                return;
            }
            if (!hub.TryAttach(writer))
            {
                await RefuseAsync(client, writer, AnotherHostMessage, remote);
                return;
            }
            attached = true;
            Log.Info($"host connected from {remote}");
            await ReadCommandsAsync(reader, first: tokenHash == null);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            if (attached) Log.Info($"host {remote} connection lost: {e.Message}");
        }
        catch (OperationCanceledException) { }
        finally
        {
            if (attached) hub.Detach(writer);
            await writer.CompleteAsync().ConfigureAwait(false);
            client.Close();
            lock (clients) clients.Remove(client);
        }
    }

    async Task ReadCommandsAsync(HostLineReader reader, bool first)
    {
        while (true)
        {
            var read = await reader.ReadAsync(stop.Token).ConfigureAwait(false);
            switch (read.Kind)
            {
                case HostReadKind.Line:
                    // A client that always authenticates still works against a view without a token.
                    if (!(first && HostLineCodec.ParseAuth(read.Text) != null)) HostInbound.Handle(read.Text, queue);
                    if (string.IsNullOrWhiteSpace(read.Text)) continue;
                    break;
                case HostReadKind.TooLong:
                    HostInbound.WarnTooLong(reader.MaxLineBytes);
                    break;
                case HostReadKind.EndMidLine:
                    Log.Warn("host disconnected mid-line, partial line dropped");
                    return;
                default:
                    Log.Info("host disconnected");
                    return;
            }
            first = false;
        }
    }

    async Task<bool> AuthenticateAsync(HostLineReader reader)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(AuthTimeout);
        HostRead read;
        // Blank lines before the auth line are skipped as they are everywhere else, within the same time limit.
        try
        {
            do read = await reader.ReadAsync(timeout.Token).ConfigureAwait(false);
            while (read.Kind == HostReadKind.Line && string.IsNullOrWhiteSpace(read.Text));
        }
        catch (OperationCanceledException) when (!stop.IsCancellationRequested) { return false; }
        var token = read.Kind == HostReadKind.Line ? HostLineCodec.ParseAuth(read.Text) : null;
        // Hashing first gives equal lengths, so the compare's time says nothing about the token.
        return token != null && CryptographicOperations.FixedTimeEquals(Hash(token), tokenHash);
    }

    async Task RefuseAsync(TcpClient client, HostLineWriter writer, string message, string remote)
    {
        Log.Warn($"host connection from {remote} refused: {message}");
        writer.Send(HostLineCodec.ErrorLine(message));
        await writer.CompleteAsync().ConfigureAwait(false);
        // Closing with unread input would reset the connection and could lose the error line: end our side,
        // then let the peer finish (briefly) before closing.
        client.Client.Shutdown(SocketShutdown.Send);
        using var drain = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        drain.CancelAfter(TimeSpan.FromSeconds(2));
        var sink = new byte[4096];
        try { while (await client.GetStream().ReadAsync(sink, drain.Token).ConfigureAwait(false) > 0) { } }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        TcpClient[] open;
        lock (clients) open = clients.ToArray();
        foreach (var c in open) c.Close();
#pragma warning disable RS0030 // shutdown: the accept loop gets two seconds to see the listener stop
        accepting?.Wait(TimeSpan.FromSeconds(2));
#pragma warning restore RS0030
    }
}
