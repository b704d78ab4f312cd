using System.Collections.Concurrent;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Capture;

/// <summary>
/// Encodes captured frames as PNG files on a worker thread of its own and sends each to the host, one callback per
/// frame in the order the frames were captured. The main thread only reads the screen back; a fixed set of
/// capture buffers, made once per start, travels between the two, so streaming allocates no buffers per frame.
/// </summary>
sealed class CaptureEncoder : IDisposable
{
    /// <summary>Frames that may wait for encoding before the main thread waits for a buffer.</summary>
    public const int FramesInFlight = 2;

    readonly BlockingCollection<Job> jobs = new();
    readonly PngEncoder encoder = new();
    readonly MemoryStream png = new();
    readonly object idle = new();
    readonly string callback;
    Thread? worker;
    int pending;

    public CaptureEncoder(string callback) => this.callback = callback;

    sealed record Job(IHostActivity Host, byte[]? Rgb, int Width, int Height, CaptureBuffers? Buffers);

    /// <summary>Queues one captured frame; <paramref name="rgb"/> goes back to <paramref name="buffers"/> once encoded.</summary>
    public void Send(IHostActivity host, byte[] rgb, int width, int height, CaptureBuffers buffers) =>
        Enqueue(new Job(host, rgb, width, height, buffers));

    /// <summary>Queues a null image, after every frame queued before it.</summary>
    public void SendNull(IHostActivity host) => Enqueue(new Job(host, null, 0, 0, null));

    void Enqueue(Job job)
    {
        lock (idle) pending++;
        if (worker == null)
        {
            worker = new Thread(Run) { IsBackground = true, Name = "screenshot encoder" };
            worker.Start();
        }
        jobs.Add(job);
    }

    /// <summary>Waits until every queued frame has been sent (tests, and the end of streaming).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (idle)
        {
            while (pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !System.Threading.Monitor.Wait(idle, left)) return pending == 0;
            }
            return true;
        }
    }

    void Run()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            try
            {
                byte[]? bytes = null;
                if (job.Rgb != null)
                {
                    png.SetLength(0);
                    encoder.Encode(job.Rgb, job.Width, job.Height, png, PngColor.Rgb);
                    bytes = png.ToArray();
                    job.Buffers!.Return(job.Rgb);
                }
                job.Host.Call(callback, bytes);
            }
            catch (Exception e)
            {
                Log.Error($"screenshot: a frame could not be sent: {e.Message}");
                if (job.Rgb != null) job.Buffers?.Return(job.Rgb);
            }
            finally
            {
                lock (idle)
                {
                    pending--;
                    System.Threading.Monitor.PulseAll(idle);
                }
            }
        }
    }

    public void Dispose()
    {
        jobs.CompleteAdding();
        worker?.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>The capture buffers of one streaming start: taken by the main thread, handed back by the encoder.</summary>
sealed class CaptureBuffers
{
    readonly BlockingCollection<byte[]> free = new();

    public CaptureBuffers(int count, int size)
    {
        for (int i = 0; i < count; i++) free.Add(new byte[size]);
    }

    /// <summary>A free buffer; waits while the encoder still holds them all.</summary>
    public byte[] Take() => free.Take();

    public void Return(byte[] buffer) => free.Add(buffer);
}
