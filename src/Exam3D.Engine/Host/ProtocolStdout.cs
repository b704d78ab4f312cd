using System.Runtime.InteropServices;

namespace Exam3D.Engine.Host;

/// <summary>
/// Keeps standard output for protocol lines alone. Native libraries (the window and audio layers) print their
/// own messages to standard output, which would corrupt the host's stream; so the original standard output is
/// kept aside for the protocol and standard output itself is pointed at standard error.
/// </summary>
public static class ProtocolStdout
{
    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int oldFd, int newFd);

    /// <summary>The stream to write protocol lines to; everything else written to standard output goes to
    /// standard error from now on. Where the descriptors cannot be moved, plain standard output.</summary>
    public static Stream Take()
    {
        if (OperatingSystem.IsWindows()) return Console.OpenStandardOutput();
        try
        {
            int kept = dup(1);
            if (kept < 0 || dup2(2, 1) < 0) return Console.OpenStandardOutput();
            return new DescriptorStream(kept);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Console.OpenStandardOutput();
        }
    }

    /// <summary>Writes with write(2), so output follows the descriptor's own offset: a host that redirects it
    /// to a file sees the lines appended in order, as with any program's standard output.</summary>
    sealed class DescriptorStream(int fd) : Stream
    {
        [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref byte buffer, nint count);
        [DllImport("libc")] static extern int close(int fd);

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(buffer), buffer.Length);
                if (n < 0)
                {
                    if (Marshal.GetLastPInvokeError() == 4) continue; // interrupted: try again
                    throw new IOException($"standard output write failed (errno {Marshal.GetLastPInvokeError()})");
                }
                buffer = buffer[(int)n..];
            }
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        int closed;

        protected override void Dispose(bool disposing)
        {
            if (Interlocked.Exchange(ref closed, 1) == 0) close(fd);
            base.Dispose(disposing);
        }
    }
}
