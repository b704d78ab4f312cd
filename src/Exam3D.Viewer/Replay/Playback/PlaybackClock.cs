namespace Exam3D.Viewer.Replay.Playback;

/// <summary>
/// Exam time of a replay: one record every <see cref="RecordMs"/> of exam time, exam time passing at the rate.
/// Whoever owns it says how much wall time has passed; it answers which records are due, in order, none skipped
/// and none repeated, whatever the rate did meanwhile. No scene, no threads: the main loop and a video export
/// drive it alike, so what a replay shows is a function of the time it was given.
/// </summary>
public sealed class PlaybackClock
{
    public const int RecordMs = 150;

    double examMs;
    double dueMs;
    bool ended;

    /// <summary>The records of the list played.</summary>
    public int Count { get; private set; }

    /// <summary>The next record to play; <see cref="Count"/> once the last has played.</summary>
    public int Index { get; private set; }

    /// <summary>Exam time passed since the playback started, in milliseconds; a pause stops it.</summary>
    public double ExamMs => examMs;

    /// <summary>Exam time per wall time.</summary>
    public float Rate { get; set; } = 1f;

    public bool Paused { get; set; }

    /// <summary>After the last record the first is due again, one record later.</summary>
    public bool Loop { get; set; }

    /// <summary>The last record has played and lasted its time, and no loop brought the first back.</summary>
    public bool Ended => ended;

    /// <summary>How much exam time there is until the next record is due (0 when it is due now).</summary>
    public double NextDueInMs => Math.Max(0, dueMs - examMs);

    /// <summary>Starts over on a list of <paramref name="count"/> records, record <paramref name="index"/> due at once.</summary>
    public void Start(int count, int index = 0)
    {
        Count = count;
        examMs = 0;
        Seek(index);
    }

    /// <summary>The list now holds <paramref name="count"/> records; the next record stays where it was, within it.</summary>
    public void Resize(int count)
    {
        Count = Math.Max(0, count);
        Index = Math.Min(Index, Count);
    }

    /// <summary>Record <paramref name="index"/> (clamped to the list) is due at once; the ones after it follow one
    /// record apart.</summary>
    public void Seek(int index)
    {
        Index = Math.Clamp(index, 0, Count);
        dueMs = examMs;
        ended = false;
    }

    /// <summary>Record <paramref name="index"/> has just been shown by other means (a paused seek or step):
    /// the next is the one after it, one record from now.</summary>
    public void Shown(int index)
    {
        Index = Math.Clamp(index + 1, 0, Count);
        dueMs = examMs + RecordMs;
        ended = false;
    }

    /// <summary>Lets <paramref name="wallMs"/> of wall time pass and puts the records that came due into
    /// <paramref name="played"/>, in order (cleared first). Nothing passes while paused or after the end.</summary>
    public void Advance(double wallMs, List<DueRecord> played)
    {
        ArgumentNullException.ThrowIfNull(played);
        played.Clear();
        if (Paused || ended) return;
        examMs += Math.Max(0, wallMs) * Rate;
        while (examMs >= dueMs)
        {
            if (Index >= Count)
            {
                if (!(Loop && Count > 0))
                {
                    ended = true;
                    return;
                }
                Index = 0;
            }
            played.Add(new DueRecord(Index, (examMs - dueMs) / Rate));
            Index++;
            dueMs += RecordMs;
        }
    }

    /// <summary>The indices of the records due after <paramref name="wallMs"/> more wall time (a new list).</summary>
    public List<int> Advance(double wallMs)
    {
        var played = new List<DueRecord>();
        Advance(wallMs, played);
        return played.ConvertAll(r => r.Index);
    }
}

/// <summary>A record that came due, and how much wall time ago it was due (the clock is advanced in steps).</summary>
public readonly record struct DueRecord(int Index, double LateMs);
