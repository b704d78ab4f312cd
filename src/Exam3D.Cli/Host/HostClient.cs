using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Exam3D.Engine.Host;
using Exam3D.Engine.Storage;

namespace Exam3D.Cli.Host;

/// <summary>
/// The host's end of the TCP host protocol: connect (and authenticate), send commands, read the view's lines.
/// Sends and reads may run at the same time; sends are serialised.
/// </summary>
public sealed class HostClient : IAsyncDisposable, IDisposable
{
    public const string TokenVariable = AppSettings.TokenVariable;

    readonly TcpClient client;
    readonly NetworkStream stream;
    readonly StreamReader reader;
    readonly SemaphoreSlim sending = new(1, 1);

    HostClient(TcpClient client)
    {
        this.client = client;
        stream = client.GetStream();
        reader = new StreamReader(stream, new UTF8Encoding(false));
    }

    /// <summary>Connects to "HOST:PORT"; sends the auth line first when <paramref name="token"/> is set.</summary>
    public static async Task<HostClient> ConnectAsync(string hostPort, string? token, CancellationToken cancel = default)
    {
        var (host, port) = SplitHostPort(hostPort);
        var tcp = new TcpClient { NoDelay = true };
        try { await tcp.ConnectAsync(host, port, cancel); }
        catch { tcp.Dispose(); throw; }
        var c = new HostClient(tcp);
        if (!string.IsNullOrEmpty(token)) await c.SendLineAsync(HostLineCodec.FormatAuth(token), cancel);
        return c;
    }

    /// <summary>The token from the environment, when set.</summary>
    public static string? TokenFromEnvironment() =>
        Environment.GetEnvironmentVariable(TokenVariable) is { Length: > 0 } t ? t : null;

    public static (string Host, int Port) SplitHostPort(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), out int port) || port is < 1 or > 65535)
            throw new FormatException($"expected HOST:PORT, got \"{text}\"");
        return (text[..colon].Trim('[', ']'), port);
    }

    public Task SendAsync(string target, string method, string? arg, CancellationToken cancel = default) =>
        SendLineAsync(HostLineCodec.FormatCommand(new HostCommand(target, method, arg)), cancel);

    public async Task SendLineAsync(string line, CancellationToken cancel = default)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        await sending.WaitAsync(cancel);
        try { await stream.WriteAsync(bytes, cancel); }
        finally { sending.Release(); }
    }

    /// <summary>The view's lines (callbacks, or an error line) as they come, until it closes or <paramref name="cancel"/> fires.</summary>
    public async IAsyncEnumerable<string> ReadLinesAsync([EnumeratorCancellation] CancellationToken cancel = default)
    {
        while (true)
        {
            string? line;
            try { line = await reader.ReadLineAsync(cancel); }
            catch (OperationCanceledException) { yield break; }
            catch (IOException) { yield break; }
            if (line == null) yield break;
            yield return line;
        }
    }

    public void Dispose()
    {
        reader.Dispose();
        client.Dispose();
        sending.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
