namespace Exam3D.Engine.Storage;

/// <summary>
/// Reads lines of bytes with two bounds: a line longer than <c>maxLineBytes</c> is passed over to its end without
/// being kept, and no more than <c>maxBytes</c> are read in all. What one line costs in memory is the buffer, never
/// the line.
/// </summary>
public sealed class BoundedLineReader(Stream stream, int maxLineBytes, long maxBytes)
{
    readonly byte[] buffer = new byte[Math.Max(4096, maxLineBytes + 1)];
    int start, end;
    bool ended, skipping;

    /// <summary>The bytes taken from the stream so far.</summary>
    public long BytesRead { get; private set; }

    /// <summary>Whether reading stopped at <c>maxBytes</c>.</summary>
    public bool StoppedAtLimit { get; private set; }

    /// <summary>The next line without its line end (valid until the next call), or <see cref="Line.TooLong"/> as
    /// soon as a line passes the bound (the rest of it is passed over by the next call, so a reader that stops at a
    /// long line reads no further); false at the end. A last line without a line end is still a line.</summary>
    public bool Next(out Line line)
    {
        while (true)
        {
            int newline = Array.IndexOf(buffer, (byte)'\n', start, end - start);
            if (skipping)
            {
                // The rest of a line over the bound.
                if (newline >= 0) { start = newline + 1; skipping = false; continue; }
                start = end = 0;
            }
            else if (newline >= 0)
            {
                int length = TrimReturn(start, newline) - start;
                line = length > maxLineBytes ? Line.TooLong : new Line(buffer.AsMemory(start, length), true);
                start = newline + 1;
                return true;
            }
            else if (end - start > maxLineBytes)
            {
                skipping = true;
                start = end = 0;
                line = Line.TooLong;
                return true;
            }
            if (ended || !Fill())
            {
                if (start == end || skipping) { line = default; return false; }
                line = end - start > maxLineBytes ? Line.TooLong : new Line(buffer.AsMemory(start, end - start), false);
                start = end;
                return true;
            }
        }
    }

    int TrimReturn(int from, int newline) => newline > from && buffer[newline - 1] == (byte)'\r' ? newline - 1 : newline;

    bool Fill()
    {
        if (start > 0)
        {
            Buffer.BlockCopy(buffer, start, buffer, 0, end - start);
            end -= start;
            start = 0;
        }
        long left = maxBytes - BytesRead;
        if (left <= 0)
        {
            StoppedAtLimit = true;
            ended = true;
            return false;
        }
        int n = stream.Read(buffer, end, (int)Math.Min(buffer.Length - end, left));
        if (n == 0) { ended = true; return false; }
        end += n;
        BytesRead += n;
        return true;
    }

    /// <summary>One line's bytes, whether it ended with a line end, or a line too long to keep.</summary>
    public readonly record struct Line(ReadOnlyMemory<byte> Bytes, bool Ended)
    {
        public static Line TooLong => new(ReadOnlyMemory<byte>.Empty, true) { IsTooLong = true };
        public bool IsTooLong { get; private init; }
    }
}
