/*
 * Loads the processor by having one background thread per logical processor count until Dispose
 * raises a flag and joins them all.
 */
namespace Exam3D.Cli.Tests.Export;

/// <summary>A spinning thread on every core until disposed.</summary>
sealed class BusyCores : IDisposable
{
    /// <summary>
    /// Volatile makes each loop pass read the field afresh; otherwise a spinning thread might never
    /// see the change and Join would hang.
    /// </summary>
    volatile bool stop;
    readonly List<Thread> threads;

    public BusyCores()
    {
        threads = Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() =>
        {
            long n = 0;
            while (!stop) n++;
            GC.KeepAlive(n);
        }) { IsBackground = true }).ToList();
        threads.ForEach(t => t.Start());
    }

    public void Dispose()
    {
        stop = true;
        threads.ForEach(t => t.Join());
    }
}
