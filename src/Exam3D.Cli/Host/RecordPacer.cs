namespace Exam3D.Cli.Host;

/// <summary>
/// When each line of a record stream may go: a stream's next record waits one interval after its previous one,
/// and streams do not wait for each other. One stream for the live car; one per car name for "CAR|RECORD" lines,
/// so a file of many cars' lines, interleaved as they came, goes out with each car at its own pace.
/// </summary>
public sealed class RecordPacer(TimeSpan interval)
{
    readonly Dictionary<string, TimeSpan> nextDue = new();

    /// <summary>How long after <paramref name="now"/> the line of <paramref name="stream"/> is due; and books the one after it.</summary>
    public TimeSpan WaitFor(string stream, TimeSpan now)
    {
        var due = nextDue.TryGetValue(stream, out var d) && d > now ? d : now;
        nextDue[stream] = due + interval;
        return due - now;
    }

    /// <summary>True the first time a stream is seen (before its first record is booked).</summary>
    public bool IsNew(string stream) => !nextDue.ContainsKey(stream);
}
