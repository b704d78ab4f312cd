/*
 * Turns a stream's chunks into one result per ReadAsync call. ReadAsync looks for a newline in the
 * chunk, Append gathers the pieces of a line, and bytes after the newline wait in the chunk for
 * the next call. The chunk, the line buffer and the discard flag carry over between calls, so
 * calls must not overlap.
 */
using System.Buffers;
using System.Text;

namespace Exam3D.Engine.Host;

public enum HostReadKind { Line, TooLong, End, EndMidLine }

public readonly record struct HostRead(HostReadKind Kind, string Text = "");

/// <summary>
/// Splits a byte stream into '\n'-ended UTF-8 lines of at most <see cref="MaxLineBytes"/>. A longer line is
/// skipped up to its newline without being held whole, so a runaway host cannot grow the view's memory.
/// </summary>
public sealed class HostLineReader
{
    public const int DefaultMaxLineBytes = 1 << 20;

    readonly Stream stream;
    readonly byte[] chunk = new byte[64 * 1024];
    readonly ArrayBufferWriter<byte> line = new(4096);
    /// <summary>
    /// Unread bytes of chunk run from start up to, not including, end; when equal, the next pass
    /// refills.
    /// </summary>
    int start, end;
    bool discarding;

    public HostLineReader(Stream stream, int maxLineBytes = DefaultMaxLineBytes)
    {
        this.stream = stream;
        MaxLineBytes = maxLineBytes;
    }

    public int MaxLineBytes { get; }

    public async ValueTask<HostRead> ReadAsync(CancellationToken cancel = default)
    {
        while (true)
        {
            if (start == end)
            {
                start = 0;
                end = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
                if (end == 0)
                {
                    // Discarding empties the line buffer, so the flag alone shows that the stream
                    // ended inside an overlong line.
                    bool partial = line.WrittenCount > 0 || discarding;
                    line.ResetWrittenCount();
                    discarding = false;
                    return new HostRead(partial ? HostReadKind.EndMidLine : HostReadKind.End);
                }
            }
            int nl = Array.IndexOf(chunk, (byte)'\n', start, end - start);
            int stop = nl < 0 ? end : nl;
            Append(chunk.AsSpan(start, stop - start));
            start = nl < 0 ? end : nl + 1;
            if (nl < 0) continue;

            if (discarding)
            {
                discarding = false;
                return new HostRead(HostReadKind.TooLong);
            }
            var bytes = line.WrittenSpan;
            if (bytes.Length > 0 && bytes[^1] == '\r') bytes = bytes[..^1];
            // Append admits one byte over the limit: with a limit of 4, "abcd\r" trims to 4 and
            // passes, while "abcde" stays 5 and is refused here.
            if (bytes.Length > MaxLineBytes)
            {
                line.ResetWrittenCount();
                return new HostRead(HostReadKind.TooLong);
            }
            // Decoding waits for the whole line, so a character split between two chunks stays
            // intact.
            var text = Encoding.UTF8.GetString(bytes);
            line.ResetWrittenCount();
            return new HostRead(HostReadKind.Line, text);
        }
    }

    void Append(ReadOnlySpan<byte> part)
    {
        if (discarding) return;
        // One byte of slack for a '\r' before the newline.
        if (line.WrittenCount + part.Length > MaxLineBytes + 1)
        {
            // TooLong is reported only once the newline arrives, giving one result per overlong
            // line.
            discarding = true;
            line.ResetWrittenCount();
            return;
        }
        line.Write(part);
    }
}
