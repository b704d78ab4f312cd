namespace Exam3D.Viewer.Review;

/// <summary>One exam item against the ghost's: the time each took, how far apart the two cars' reference points
/// were at equal time into the item (mean and largest, metres) and each drive's deductions in it.
/// <see cref="GhostMs"/> and the distances are null when the ghost never drove the item.</summary>
public sealed record ItemComparison(int ItemId, string Name, long ExamMs, long? GhostMs, double? MeanDistanceM,
    double? MaxDistanceM, IReadOnlyList<ExamDeduction> ExamDeductions, IReadOnlyList<ExamDeduction> GhostDeductions);

/// <summary>The differences between an exam and its ghost, item by item, measured once when both are read.</summary>
public static class DriveComparison
{
    public static IReadOnlyList<ItemComparison> Compare(ExamRecords exam, ExamRecords ghost, GhostAlignment alignment)
    {
        ArgumentNullException.ThrowIfNull(exam);
        ArgumentNullException.ThrowIfNull(ghost);
        ArgumentNullException.ThrowIfNull(alignment);
        var rows = new List<ItemComparison>();
        foreach (var (e, g) in alignment.Pairs)
        {
            var examDeductions = exam.Deductions.Where(d => e.Holds(d.Index)).ToList();
            if (g == null)
            {
                rows.Add(new ItemComparison(e.Id, e.Name, RecordTime.Ms(e.Count), null, null, null, examDeductions, []));
                continue;
            }
            // Equal time into the item; the drive that finished sooner stands at its item's last record.
            int steps = Math.Max(e.Count, g.Count);
            double sum = 0, max = 0;
            for (int t = 0; t < steps; t++)
            {
                int a = e.Start + Math.Min(t, e.Count - 1), b = g.Start + Math.Min(t, g.Count - 1);
                double d = Distance(exam, a, ghost, b);
                sum += d;
                max = Math.Max(max, d);
            }
            rows.Add(new ItemComparison(e.Id, e.Name, RecordTime.Ms(e.Count), RecordTime.Ms(g.Count), sum / steps, max,
                examDeductions, ghost.Deductions.Where(d => g.Holds(d.Index)).ToList()));
        }
        return rows;
    }

    /// <summary>Metres between record <paramref name="a"/> of one drive and record <paramref name="b"/> of the
    /// other (venue centimetres in the records).</summary>
    public static double Distance(ExamRecords one, int a, ExamRecords other, int b)
    {
        ArgumentNullException.ThrowIfNull(one);
        ArgumentNullException.ThrowIfNull(other);
        double dx = one.X[a] - other.X[b], dy = one.Y[a] - other.Y[b];
        return Math.Sqrt(dx * dx + dy * dy) / 100;
    }
}
