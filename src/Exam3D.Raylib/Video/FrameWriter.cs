using System.Collections.Concurrent;

namespace Exam3D.Raylib.Video;

/// <summary>
/// Hands frames to the encoder from a thread of its own, so that the next frame is drawn and read back while this
/// one goes down ffmpeg's pipe (and ffmpeg encodes the one before): each frame is copied into one of a few buffers
/// and written in the order given, so the video is the same as when every frame is written before the next is drawn.
/// A failure of the pipe comes back from the next <see cref="Write"/> or from <see cref="Finish"/>.
/// </summary>
public sealed class FrameWriter : IDisposable
{
    readonly VideoEncoder encoder;
    readonly int frameBytes;
    readonly BlockingCollection<byte[]> free = new(), queued = new();
    readonly Thread thread;
    volatile Exception? failure;

    /// <param name="depth">frames that may wait for the pipe before the drawing waits for the writer</param>
    public FrameWriter(VideoEncoder encoder, int frameBytes, int depth = 2)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(depth, 1);
        this.encoder = encoder;
        this.frameBytes = frameBytes;
        for (int i = 0; i < depth; i++) free.Add(new byte[frameBytes]);
        thread = new Thread(Pump) { IsBackground = true, Name = "video frame writer" };
        thread.Start();
    }

    /// <summary>Queues a copy of the frame; waits while every buffer is still queued for the pipe.</summary>
    public void Write(byte[] frame)
    {
        byte[]? buffer;
        while (!free.TryTake(out buffer, 100)) ThrowIfFailed();
        ThrowIfFailed();
        Buffer.BlockCopy(frame, 0, buffer, 0, frameBytes);
        queued.Add(buffer);
    }

    /// <summary>Writes what is queued and waits for the writer; the encoder is then finished by its owner.</summary>
    public void Finish()
    {
        queued.CompleteAdding();
        thread.Join();
        ThrowIfFailed();
    }

    void Pump()
    {
        try
        {
            foreach (var buffer in queued.GetConsumingEnumerable())
            {
                encoder.Write(buffer, frameBytes);
                free.Add(buffer);
            }
        }
        catch (Exception e)
        {
            failure = e;
            // The drawing side may wait for a buffer: give it one so that it sees the failure.
            free.Add(new byte[0]);
        }
    }

    void ThrowIfFailed()
    {
        if (failure is { } e) throw new IOException(e.Message, e);
    }

    /// <summary>Stops taking frames; an encoder aborted first ends a write in progress.</summary>
    public void Dispose()
    {
        if (!queued.IsAddingCompleted) queued.CompleteAdding();
        // Bounded: a stop must end the command within two seconds even if a write hangs.
        thread.Join(TimeSpan.FromSeconds(1));
    }
}
