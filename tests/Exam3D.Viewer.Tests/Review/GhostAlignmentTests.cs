/*
 * Checks how a second drive, the ghost, is matched record by record to the exam, either by driven
 * item or by elapsed time, and how the comparison rows follow from that. Both drives come from one
 * generator with small, known changes, so the expected indices and distances can be worked out
 * from the drives themselves.
 */
using Exam3D.Viewer.Review;

namespace Exam3D.Viewer.Tests.Review;

public class GhostAlignmentTests
{
    /// <summary>Three items: a straight, a bend, a slow straight; <paramref name="waitBeforeBend"/> records standing
    /// at the end of the first, and the last item driven as <paramref name="lastId"/>.</summary>
    static ExamRecords Drive(int waitBeforeBend = 0, int lastId = 203)
    {
        var d = new SyntheticDrive().Item(201, "起步").Drive(20, 20);
        if (waitBeforeBend > 0) d.Stand(waitBeforeBend);
        d.Item(202, "曲线").Drive(30, 30, degreesPerRecord: 3).Item(lastId, "直线").Drive(20, 10);
        return ExamRecords.Read(d.Lines, null, 30);
    }

    /// <summary>
    /// Compares the recorded integer coordinates, so equal positions need no tolerance.
    /// </summary>
    static (int X, int Y) At(ExamRecords r, int i) => (r.X[i], r.Y[i]);

    [Theory]
    [InlineData(GhostAlign.ByItem)]
    [InlineData(GhostAlign.ByTime)]
    public void The_exam_as_its_own_ghost_stands_on_every_record_and_nothing_differs(GhostAlign align)
    {
        var exam = Drive();
        // The ghost is generated anew and not the same object, so the match must come from equal
        // data. Every time and distance is then expected to agree exactly.
        var alignment = new GhostAlignment(exam, Drive());
        for (int i = 0; i < exam.Count; i++) Assert.Equal(i, alignment.GhostIndex(i, align));
        var rows = DriveComparison.Compare(exam, Drive(), alignment);
        Assert.Equal([201, 202, 203], rows.Select(r => r.ItemId));
        Assert.All(rows, r => Assert.Equal((r.ExamMs, 0.0, 0.0), (r.GhostMs!.Value, r.MeanDistanceM!.Value, r.MaxDistanceM!.Value)));
    }

    [Fact]
    public void A_ghost_that_started_the_bend_3_s_later_is_beside_the_exam_by_item_and_behind_it_by_time()
    {
        var exam = Drive();
        var ghost = Drive(waitBeforeBend: 20); // 20 records: 3 s
        var alignment = new GhostAlignment(exam, ghost);
        var bend = exam.Items!.Single(i => i.Id == 202);
        var ghostBend = ghost.Items!.Single(i => i.Id == 202);
        // The added wait stands at the end of the first item, so the ghost's bend starts 20
        // records later in its own numbering.
        Assert.Equal(bend.Start + 20, ghostBend.Start);

        // By item both cars start the bend together and drive it side by side.
        for (int t = 0; t < bend.Count; t++)
            Assert.Equal(At(exam, bend.Start + t), At(ghost, alignment.GhostIndex(bend.Start + t, GhostAlign.ByItem)));

        // By time the ghost reaches the bend when the exam has driven 3 s of it.
        int when = bend.Start + 20;
        Assert.Equal(ghostBend.Start, alignment.GhostIndex(when, GhostAlign.ByTime));
        double apart = DriveComparison.Distance(exam, when, ghost, ghostBend.Start);
        // The ghost stands where the bend begins, which is also where the exam began it. The gap
        // must therefore equal the distance between the exam's own bend start and its place 20
        // records on.
        Assert.Equal(DriveComparison.Distance(exam, when, exam, bend.Start), apart, 6);
        // Keeps the comparison above from passing with two distances near zero.
        Assert.True(apart > 10, $"{apart} m");

        var rows = DriveComparison.Compare(exam, ghost, alignment);
        // The wait counts toward the first item, whose ghost time grows by 20 × 150 = 3000 ms. The
        // bend itself is driven alike, so its distance stays 0.
        Assert.Equal(rows[0].ExamMs + 3000, rows[0].GhostMs);
        Assert.Equal(0, rows[1].MaxDistanceM);
    }

    [Fact]
    public void Through_an_item_the_ghost_never_drove_it_waits_at_the_end_of_its_previous_item()
    {
        var exam = Drive();
        // The ghost's third item has an id the exam lacks, so the exam's third item finds no
        // partner, although both drives have three items.
        var ghost = Drive(lastId: 209);
        var alignment = new GhostAlignment(exam, ghost);
        var last = exam.Items!.Single(i => i.Id == 203);
        var ghostBend = ghost.Items!.Single(i => i.Id == 202);
        Assert.Null(alignment.Pairs[2].Ghost);
        // With no partner, each record of the item maps to one fixed index, the end of the bend,
        // the last item they share.
        Assert.All(Enumerable.Range(last.Start, last.Count), i => Assert.Equal(ghostBend.End, alignment.GhostIndex(i, GhostAlign.ByItem)));

        var row = DriveComparison.Compare(exam, ghost, alignment)[2];
        // The row is kept, so rows still line up with the exam's items. Its ghost time and
        // distance are null, which a zero would wrongly show as a perfect match.
        Assert.Equal((203, (long?)null, (double?)null), (row.ItemId, row.GhostMs, row.MaxDistanceM));
    }
}
