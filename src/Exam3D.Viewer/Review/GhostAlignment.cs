namespace Exam3D.Viewer.Review;

/// <summary>How a ghost drive is kept beside the exam: item by item (both cars start every item together) or by
/// plain exam time (both start at record 0).</summary>
public enum GhostAlign { ByItem, ByTime }

/// <summary>One item of the exam and the same item of the ghost, or null when the ghost never drove it.</summary>
public sealed record ItemPair(ExamItem Exam, ExamItem? Ghost);

/// <summary>
/// Which record of a ghost drive stands beside each record of the exam. Items are matched by id and order: the
/// n-th item of an id in the exam with the n-th item of that id in the ghost. Inside a matched item the ghost
/// plays from its item's start at the exam's pace, and waits at its item's last record when it finished sooner;
/// between matched items, and through unmatched ones, it waits at its last record of the previous matched item.
/// </summary>
public sealed class GhostAlignment
{
    readonly int ghostCount;
    readonly List<ItemPair> pairs = new();

    public GhostAlignment(ExamRecords exam, ExamRecords ghost)
    {
        ArgumentNullException.ThrowIfNull(exam);
        ArgumentNullException.ThrowIfNull(ghost);
        ghostCount = ghost.Count;
        var ghostItems = ghost.Items ?? [];
        var seen = new Dictionary<int, int>();
        foreach (var item in exam.Items ?? [])
        {
            int n = seen[item.Id] = seen.GetValueOrDefault(item.Id) + 1;
            pairs.Add(new ItemPair(item, ghostItems.Where(g => g.Id == item.Id).Skip(n - 1).FirstOrDefault()));
        }
    }

    /// <summary>Every exam item in order with its match.</summary>
    public IReadOnlyList<ItemPair> Pairs => pairs;

    /// <summary>The ghost's record beside the exam's record <paramref name="examIndex"/>; -1 when the ghost has none.</summary>
    public int GhostIndex(int examIndex, GhostAlign align)
    {
        if (ghostCount == 0) return -1;
        if (align == GhostAlign.ByTime) return Math.Clamp(examIndex, 0, ghostCount - 1);

        ItemPair? previous = null;
        foreach (var pair in pairs)
        {
            if (pair.Ghost == null) continue;
            if (pair.Exam.Holds(examIndex)) return pair.Ghost.Start + Math.Min(examIndex - pair.Exam.Start, pair.Ghost.Count - 1);
            if (pair.Exam.Start > examIndex)
            {
                // Before the first matched item the ghost keeps time, but never runs into that item early.
                if (previous == null) return Math.Clamp(Math.Min(examIndex, pair.Ghost.Start - 1), 0, ghostCount - 1);
                break;
            }
            previous = pair;
        }
        return previous?.Ghost is { } last ? last.End : Math.Clamp(examIndex, 0, ghostCount - 1);
    }
}
