namespace Exam3D.Viewer.Net;

/// <summary>
/// The unpacking workers one view has started and that have not yet ended (their end callback has run once the
/// count drops). A run on a fixed clock waits for them between frames, so that what they post lands in the same
/// frame every run; another view's jobs in the same process are none of its business.
/// </summary>
public sealed class UnzipJobs
{
    int running;

    public int Running => Volatile.Read(ref running);

    /// <summary>Runs <paramref name="body"/> on a new worker thread, counted while it runs, and returns at once.</summary>
    public void Run(Action body)
    {
        Interlocked.Increment(ref running);
        var worker = new Thread(() =>
        {
            try { body(); }
            finally { Interlocked.Decrement(ref running); }
        }) { IsBackground = true, Name = "unzip" };
        worker.Start();
    }
}
