using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review;

/// <summary>A run of standing records, <see cref="Start"/> to <see cref="End"/> inclusive; <see cref="MoveOff"/> is
/// the first moving record after it, or -1 when the exam ends standing.</summary>
public readonly record struct Standstill(int Start, int End, int MoveOff)
{
    public int Records => End - Start + 1;
}

/// <summary>A turn: the heading changes by <see cref="Degrees"/> (positive clockwise, a right turn) from the
/// record before <see cref="Begin"/> to <see cref="End"/>.</summary>
public readonly record struct Turn(int Begin, int End, double Degrees)
{
    public bool Right => Degrees > 0;
}

/// <summary>
/// The motion facts several rules share, found once per exam: the standstills (speed 0) and the turns.
/// A turn is found from the heading alone: the heading is unwrapped into a continuous angle, the records are cut
/// into runs over which it keeps turning one way (a pause of up to <see cref="TurnPause"/> records without change
/// does not end a run, since a slow arc moves less than a whole degree a record), and a run is a turn when
/// somewhere within <see cref="TurnWindow"/> records it turns by at least <see cref="TurnDegrees"/>. A turn
/// begins at the first record of its run whose heading has changed.
/// </summary>
public sealed class Motion
{
    public const double TurnDegrees = 60;
    /// <summary>12 s.</summary>
    public const int TurnWindow = 80;
    /// <summary>About 1 s.</summary>
    public const int TurnPause = 7;

    public Motion(ExamRecords records)
    {
        ArgumentNullException.ThrowIfNull(records);
        Standstills = FindStandstills(records);
        Turns = FindTurns(records);
    }

    public IReadOnlyList<Standstill> Standstills { get; }
    public IReadOnlyList<Turn> Turns { get; }

    /// <summary>How many records <paramref name="flag"/> had been on, unbroken, when record <paramref name="at"/>
    /// came: the run of records that reaches it from before; 0 when it was off at the record before.</summary>
    public static int RecordsOnBefore(ExamRecords records, RecordFlags flag, int at)
    {
        int i = at - 1;
        if (i < 0 || !records.Has(i, flag)) return 0;
        while (i > 0 && records.Has(i - 1, flag)) i--;
        return at - i;
    }

    static List<Standstill> FindStandstills(ExamRecords r)
    {
        var list = new List<Standstill>();
        int i = 0, n = r.Count;
        while (i < n)
        {
            if (r.Moving(i)) { i++; continue; }
            int start = i;
            while (i < n && !r.Moving(i)) i++;
            list.Add(new Standstill(start, i - 1, i < n ? i : -1));
        }
        return list;
    }

    static List<Turn> FindTurns(ExamRecords r)
    {
        var turns = new List<Turn>();
        int n = r.Count;
        if (n < 2) return turns;
        var h = new double[n];
        h[0] = r.Heading[0];
        for (int i = 1; i < n; i++)
        {
            double d = (r.Heading[i] - r.Heading[i - 1]) % 360;
            if (d > 180) d -= 360;
            else if (d <= -180) d += 360;
            h[i] = h[i - 1] + d;
        }

        int k = 1;
        while (k < n)
        {
            int sign = Math.Sign(h[k] - h[k - 1]);
            if (sign == 0) { k++; continue; }
            // A run turning one way: from the record before its first change to its last change that way.
            int from = k - 1, last = k, quiet = 0;
            int j = k + 1;
            for (; j < n; j++)
            {
                int s = Math.Sign(h[j] - h[j - 1]);
                if (s == sign) { last = j; quiet = 0; }
                else if (s == 0 && ++quiet <= TurnPause) continue;
                else break;
            }
            if (TurnsEnough(h, from, last)) turns.Add(new Turn(from + 1, last, h[last] - h[from]));
            k = last + 1;
        }
        return turns;
    }

    /// <summary>Whether the heading turns by <see cref="TurnDegrees"/> within <see cref="TurnWindow"/> records
    /// somewhere between <paramref name="from"/> and <paramref name="last"/>.</summary>
    static bool TurnsEnough(double[] h, int from, int last)
    {
        for (int a = from; a <= last; a++)
            for (int c = a + 1; c <= Math.Min(last, a + TurnWindow); c++)
                if (Math.Abs(h[c] - h[a]) >= TurnDegrees) return true;
        return false;
    }
}
