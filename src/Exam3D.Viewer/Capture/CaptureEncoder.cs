using System.Collections.Concurrent;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Capture;

/// <summary>
/// Encodes captured frames as PNG files on worker threads of its own and sends each to the host, one callback
/// per frame in the order the frames were captured: the workers encode side by side and take turns to send.
/// Capture buffers (made once per start) travel between the main thread and the workers, and PNG buffers
/// between the workers and the host's writer, so streaming makes no image-sized buffer per frame.
/// </summary>
sealed class CaptureEncoder : IDisposable
{
    /// <summary>Frames encoded side by side. One worker keeps up (a 720p frame encodes in about 4 ms); a second
    /// keeps the stream going while the first is held up by a busy core.</summary>
    public const int Workers = 2;

    /// <summary>Frames that may wait for encoding before the main thread waits for a capture buffer.</summary>
    public const int FramesQueued = 2;

    /// <summary>How a capture buffer holds its frame.</summary>
    public enum Layout { RgbTopDown, BgraBottomUp }

    readonly BlockingCollection<Job> jobs = new();
    readonly BlockingCollection<MemoryStream> pngs = new();
    readonly object turn = new();
    readonly string callback;
    readonly List<Thread> workers = new();
    long nextSequence, nextToSend;
    int pending;

    public CaptureEncoder(string callback)
    {
        this.callback = callback;
        // One for each worker and one for each that the host's writer may still be sending.
        for (int i = 0; i < Workers * 2; i++) pngs.Add(new MemoryStream());
    }

    sealed record Job(long Sequence, IHostActivity Host, byte[]? Pixels, Layout Layout, int Width, int Height, CaptureBuffers? Buffers);

    /// <summary>Queues one captured frame; <paramref name="pixels"/> goes back to <paramref name="buffers"/> once read.</summary>
    public void Send(IHostActivity host, byte[] pixels, Layout layout, int width, int height, CaptureBuffers buffers) =>
        Enqueue(host, pixels, layout, width, height, buffers);

    /// <summary>Queues a null image, after every frame queued before it.</summary>
    public void SendNull(IHostActivity host) => Enqueue(host, null, Layout.RgbTopDown, 0, 0, null);

    void Enqueue(IHostActivity host, byte[]? pixels, Layout layout, int width, int height, CaptureBuffers? buffers)
    {
        long sequence;
        lock (turn)
        {
            pending++;
            sequence = nextSequence++;
        }
        if (workers.Count == 0)
            for (int i = 0; i < Workers; i++)
            {
                var worker = new Thread(Run) { IsBackground = true, Name = "screenshot encoder " + (i + 1) };
                workers.Add(worker);
                worker.Start();
            }
        jobs.Add(new Job(sequence, host, pixels, layout, width, height, buffers));
    }

    /// <summary>Waits until every queued frame has been handed to the host (tests, and the end of streaming).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (turn)
        {
            while (pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !System.Threading.Monitor.Wait(turn, left)) return pending == 0;
            }
            return true;
        }
    }

    void Run()
    {
        using var encoder = new PngEncoder();
        byte[] rgb = [];
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            MemoryStream? png = null;
            bool failed = false;
            try { png = Encode(job, encoder, ref rgb); }
            catch (Exception e)
            {
                failed = true;
                Log.Error($"screenshot: a frame could not be encoded: {e.Message}");
            }
            WaitForTurn(job.Sequence);
            try
            {
                if (!failed) Deliver(job.Host, png);
            }
            catch (Exception e)
            {
                Log.Error($"screenshot: a frame could not be sent: {e.Message}");
            }
            finally
            {
                lock (turn)
                {
                    nextToSend++;
                    pending--;
                    System.Threading.Monitor.PulseAll(turn);
                }
            }
        }
    }

    /// <summary>Hands the PNG to the host, whose writer gives the buffer back once it has sent it.</summary>
    void Deliver(IHostActivity host, MemoryStream? png)
    {
        if (png == null)
        {
            host.Call(callback, (byte[]?)null);
            return;
        }
        int released = 0;
        void Release()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) pngs.Add(png);
        }
        try { host.Call(callback, png.GetBuffer().AsMemory(0, (int)png.Length), Release); }
        catch
        {
            Release();
            throw;
        }
    }

    /// <summary>The job's frame as a PNG in one of the pooled buffers, or null for a null image. The capture
    /// buffer goes back to its pool as soon as it has been read, whatever happens.</summary>
    MemoryStream? Encode(Job job, PngEncoder encoder, ref byte[] rgb)
    {
        if (job.Pixels == null) return null;
        var pixels = job.Pixels;
        bool returned = false;
        try
        {
            if (job.Layout == Layout.BgraBottomUp)
            {
                int size = job.Width * job.Height * 3;
                if (rgb.Length != size) rgb = new byte[size];
                PixelRows.BgraBottomUpToRgb(pixels, rgb, job.Width, job.Height);
                job.Buffers!.Return(job.Pixels);
                returned = true;
                pixels = rgb;
            }
            var png = pngs.Take();
            try
            {
                png.SetLength(0);
                encoder.Encode(pixels, job.Width, job.Height, png, PngColor.Rgb);
                return png;
            }
            catch
            {
                pngs.Add(png);
                throw;
            }
        }
        finally
        {
            if (!returned) job.Buffers!.Return(job.Pixels);
        }
    }

    void WaitForTurn(long sequence)
    {
        lock (turn)
            while (nextToSend != sequence) System.Threading.Monitor.Wait(turn);
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        foreach (var worker in workers) worker.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>The capture buffers of one streaming start: taken by the main thread, handed back by the encoder.
/// Made when first needed, at most <c>count</c> of them.</summary>
sealed class CaptureBuffers(int count, int size)
{
    // Guarded by its own lock; a buffer handed back wakes one waiting take.
    readonly Queue<byte[]> free = new();
    int made;

    /// <summary>A free buffer; waits while the encoder still holds them all.</summary>
    public byte[] Take()
    {
        lock (free)
        {
            while (true)
            {
                if (free.TryDequeue(out var buffer)) return buffer;
                if (made < count)
                {
                    made++;
                    return new byte[size];
                }
                System.Threading.Monitor.Wait(free);
            }
        }
    }

    public void Return(byte[] buffer)
    {
        lock (free)
        {
            free.Enqueue(buffer);
            System.Threading.Monitor.Pulse(free);
        }
    }
}
