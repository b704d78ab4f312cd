using System.Text;
using System.Threading.Channels;

namespace Exam3D.Engine.Host;

/// <summary>
/// Writes lines to a host's stream on its own task, so the main thread never waits on a slow host.
/// After a write fails the rest are dropped and <c>onFailed</c> runs once.
/// </summary>
public sealed class HostLineWriter : IHostLineSink
{
    static readonly byte[] newline = "\n"u8.ToArray();
    readonly Channel<ReadOnlyMemory<byte>> lines = Channel.CreateUnbounded<ReadOnlyMemory<byte>>(new UnboundedChannelOptions { SingleReader = true });
    readonly Stream stream;
    readonly Action? onFailed;
    readonly Task pump;

    public HostLineWriter(Stream stream, Action? onFailed = null)
    {
        this.stream = stream;
        this.onFailed = onFailed;
        pump = Task.Run(PumpAsync);
    }

    public void Send(ReadOnlyMemory<byte> line) => lines.Writer.TryWrite(line);

    /// <summary>Writes what is queued, then stops.</summary>
    public async Task CompleteAsync()
    {
        lines.Writer.TryComplete();
        await pump.ConfigureAwait(false);
    }

    async Task PumpAsync()
    {
        try
        {
            await foreach (var line in lines.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await stream.WriteAsync(line).ConfigureAwait(false);
                await stream.WriteAsync(newline).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // Whatever broke the stream, the host is unreachable: stop taking lines and say so once.
            lines.Writer.TryComplete();
            onFailed?.Invoke();
        }
    }
}
