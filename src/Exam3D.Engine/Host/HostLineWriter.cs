using System.Buffers.Text;
using System.Threading.Channels;

namespace Exam3D.Engine.Host;

/// <summary>
/// Writes lines to a host's stream on its own task, so the main thread never waits on a slow host.
/// A byte-array line is written as it is encoded: its base64 goes through one reused block straight into the
/// stream, so a screenshot a frame makes no line-sized buffer. After a write fails the rest are dropped (their
/// buffers released) and <c>onFailed</c> runs once.
/// </summary>
public sealed class HostLineWriter : IHostLineSink
{
    const int BlockBytes = 64 * 1024;
    static readonly byte[] Newline = "\n"u8.ToArray();

    readonly Channel<Outgoing> lines = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    readonly byte[] block = new byte[BlockBytes + 1];
    readonly Stream stream;
    readonly Action? onFailed;
    readonly Task pump;

    /// <summary>A whole line (<see cref="Line"/>) or a head, bytes to encode and a tail, with what frees the bytes.</summary>
    readonly record struct Outgoing(ReadOnlyMemory<byte> Line, ReadOnlyMemory<byte> Bytes, ReadOnlyMemory<byte> Tail, Action? Release);

    public HostLineWriter(Stream stream, Action? onFailed = null)
    {
        this.stream = stream;
        this.onFailed = onFailed;
        pump = Task.Run(PumpAsync);
    }

    public void Send(ReadOnlyMemory<byte> line) => lines.Writer.TryWrite(new Outgoing(line, default, default, null));

    public void SendBase64(ReadOnlyMemory<byte> head, ReadOnlyMemory<byte> bytes, ReadOnlyMemory<byte> tail, Action release)
    {
        if (!lines.Writer.TryWrite(new Outgoing(head, bytes, tail, release))) release();
    }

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
                try
                {
                    if (line.Release == null) await WriteLineAsync(line.Line).ConfigureAwait(false);
                    else await WriteBase64LineAsync(line).ConfigureAwait(false);
                }
                finally { line.Release?.Invoke(); }
            }
        }
        catch (Exception)
        {
            // Whatever broke the stream, the host is unreachable: stop taking lines and say so once.
            lines.Writer.TryComplete();
            while (lines.Reader.TryRead(out var dropped)) dropped.Release?.Invoke();
            onFailed?.Invoke();
        }
    }

    async Task WriteLineAsync(ReadOnlyMemory<byte> line)
    {
        if (line.Length < BlockBytes)
        {
            // One write with its newline.
            line.CopyTo(block);
            block[line.Length] = (byte)'\n';
            await stream.WriteAsync(block.AsMemory(0, line.Length + 1)).ConfigureAwait(false);
        }
        else
        {
            await stream.WriteAsync(line).ConfigureAwait(false);
            await stream.WriteAsync(Newline).ConfigureAwait(false);
        }
        await stream.FlushAsync().ConfigureAwait(false);
    }

    async Task WriteBase64LineAsync(Outgoing line)
    {
        int filled = 0;
        async ValueTask Put(ReadOnlyMemory<byte> text)
        {
            while (text.Length > 0)
            {
                int n = Math.Min(text.Length, BlockBytes - filled);
                text[..n].CopyTo(block.AsMemory(filled));
                filled += n;
                text = text[n..];
                if (filled == BlockBytes) { await stream.WriteAsync(block.AsMemory(0, filled)).ConfigureAwait(false); filled = 0; }
            }
        }

        await Put(line.Line).ConfigureAwait(false);
        var bytes = line.Bytes;
        while (bytes.Length > 0)
        {
            if (filled > BlockBytes - 4) { await stream.WriteAsync(block.AsMemory(0, filled)).ConfigureAwait(false); filled = 0; }
            // Whole base64 quanta until the last: 3 bytes in, 4 out.
            int take = Math.Min(bytes.Length, (BlockBytes - filled) / 4 * 3);
            Base64.EncodeToUtf8(bytes.Span[..take], block.AsSpan(filled), out _, out int written, isFinalBlock: take == bytes.Length);
            filled += written;
            bytes = bytes[take..];
        }
        await Put(line.Tail).ConfigureAwait(false);
        await Put(Newline).ConfigureAwait(false);
        if (filled > 0) await stream.WriteAsync(block.AsMemory(0, filled)).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }
}
