namespace Exam3D.Viewer.Replay;

/// <summary>How the playback worker waits: between records, and while paused. Tests drive their own.</summary>
public interface IPlaybackPacer
{
    /// <summary>Waits <paramref name="milliseconds"/>; an interrupt of the calling thread ends the wait with
    /// <see cref="ThreadInterruptedException"/>.</summary>
    void Sleep(int milliseconds);

    /// <summary>One short wait of a paused worker on <paramref name="gate"/>, which continuing, seeking and stopping
    /// pulse; interruptible like <see cref="Sleep"/>.</summary>
    void Idle(object gate);

    /// <summary>Called by a started worker before its first record; a pacer on a fixed clock holds it there
    /// until that clock lets the first record play.</summary>
    void BeforeFirstRecord() { }
}

/// <summary>Real time.</summary>
public sealed class ThreadPacer : IPlaybackPacer
{
    public static readonly ThreadPacer Instance = new();

    public void Sleep(int milliseconds) => Thread.Sleep(milliseconds);

    public void Idle(object gate)
    {
        lock (gate) System.Threading.Monitor.Wait(gate, 20);
    }
}
