using Exam3D.Engine.Loop;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// Paces the playback worker by an exam clock that someone else advances (a video export), not by real time:
/// the worker plays a record only once the clock has reached that record's exam time, and whoever advances the
/// clock waits until the worker has played every record due, so each frame sees the same records whatever the
/// machine's speed. While a record is parsed the wall clock reads that record's own time, so the car glides
/// between records exactly as it would in real time.
/// </summary>
public sealed class FixedClockPacer(ManualWallClock wall) : IPlaybackPacer
{
    readonly object gate = new();
    long originMs;
    long workerMs;          // exam time of the record the worker plays once released
    long allowedMs = -1;    // the exam clock: records up to here may play
    bool parked;            // the worker waits for the clock

    /// <summary>The wall-clock time of exam time 0.</summary>
    public long OriginMs { get { lock (gate) return originMs; } }

    public void BeforeFirstRecord() => Park(0);

    public void Sleep(int milliseconds) => Park(milliseconds);

    /// <summary>Paused workers do not happen in an export; wait as the real-time pacer does.</summary>
    public void Idle(object gate)
    {
        lock (gate) System.Threading.Monitor.Wait(gate, 20);
    }

    void Park(int milliseconds)
    {
        lock (gate)
        {
            workerMs += milliseconds;
            parked = true;
            System.Threading.Monitor.PulseAll(gate);
            try
            {
                while (workerMs > allowedMs) System.Threading.Monitor.Wait(gate);
            }
            finally { parked = false; }
            wall.NowMs = originMs + workerMs;
        }
    }

    /// <summary>Waits until a started worker stands before its first record, then makes the present wall-clock
    /// time exam time 0. False when <paramref name="ended"/> says the worker is gone, or on time-out.</summary>
    public bool WaitForStart(Func<bool> ended, TimeSpan timeout)
    {
        lock (gate)
        {
            if (!WaitParked(ended, timeout) || !parked) return false;
            originMs = wall.NowMs;
            return true;
        }
    }

    /// <summary>Lets the worker play every record due by <paramref name="examMs"/> and waits until it has
    /// (or has ended: <paramref name="ended"/>); the wall clock then reads exam time <paramref name="examMs"/>.
    /// False on time-out.</summary>
    public bool AdvanceTo(long examMs, Func<bool> ended, TimeSpan timeout)
    {
        lock (gate)
        {
            allowedMs = examMs;
            System.Threading.Monitor.PulseAll(gate);
            bool ok = WaitParked(ended, timeout);
            wall.NowMs = originMs + examMs;
            return ok;
        }
    }

    bool WaitParked(Func<bool> ended, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!(parked && workerMs > allowedMs))
        {
            if (ended()) return true;
            if (DateTime.UtcNow > deadline) return false;
            // Short waits: the worker's end is not signalled on this gate.
            System.Threading.Monitor.Wait(gate, 5);
        }
        return true;
    }
}
