using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Exam3D.Viewer.Tests.Net;

/// <summary>How a <see cref="RawHttpServer"/> ends a connection once it has written its bytes.</summary>
public enum RawEnd { Close, Reset, Stall }

/// <summary>A loopback server that answers every request with the bytes a test gives, exactly as given, and then
/// closes, resets or keeps the connection silent: what a real server or proxy does when it fails mid-answer.</summary>
public sealed class RawHttpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly byte[] answer;
    readonly RawEnd end;

    public RawHttpServer(string answer, RawEnd end) : this(Encoding.UTF8.GetBytes(answer), end) { }

    public RawHttpServer(byte[] answer, RawEnd end)
    {
        this.answer = answer;
        this.end = end;
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>Response headers with a Content-Length, then only the first <paramref name="sent"/> body bytes.</summary>
    public static byte[] ShortBody(int declared, int sent)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {declared}\r\n\r\n");
        return head.Concat(Enumerable.Repeat((byte)'Z', sent)).ToArray();
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var seen = new List<byte>();
            var buffer = new byte[4096];
            while (!EndsHeaders(seen))
            {
                int n = await stream.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                seen.AddRange(buffer.AsSpan(0, n).ToArray());
            }
            await stream.WriteAsync(answer, stop.Token);
            await stream.FlushAsync(stop.Token);
            if (end == RawEnd.Stall) await Task.Delay(Timeout.Infinite, stop.Token);
            if (end == RawEnd.Reset) client.Client.LingerState = new LingerOption(true, 0);
        }
        catch (Exception) { }
        finally { client.Close(); }
    }

    static bool EndsHeaders(List<byte> b)
    {
        for (int i = 3; i < b.Count; i++)
            if (b[i - 3] == '\r' && b[i - 2] == '\n' && b[i - 1] == '\r' && b[i] == '\n') return true;
        return false;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
