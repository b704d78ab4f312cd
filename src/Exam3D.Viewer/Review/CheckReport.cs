namespace Exam3D.Viewer.Review;

/// <summary>A deduction with the failed finding that matches it, or none: the signals cannot confirm it.</summary>
public sealed record DeductionCheck(ExamDeduction Deduction, Finding? Match);

/// <summary>agree: deductions a failed finding confirms; notDeducted: failed findings no deduction names;
/// notCheckable: deductions the signals cannot confirm.</summary>
public sealed record CheckSummary(int Agree, int NotDeducted, int NotCheckable, int Passed, int Failed);

/// <summary>Every finding of every rule in exam order, and the deductions beside them.</summary>
public sealed record CheckReport(IReadOnlyList<Finding> Findings, IReadOnlyList<DeductionCheck> Deductions)
{
    public static CheckReport Empty { get; } = new([], []);

    /// <summary>Failed findings that no deduction matches.</summary>
    public IEnumerable<Finding> NotDeducted
    {
        get
        {
            var matched = Deductions.Where(d => d.Match != null).Select(d => d.Match!).ToHashSet();
            return Findings.Where(f => f.Failed && !matched.Contains(f));
        }
    }

    public CheckSummary Summary => new(
        Deductions.Count(d => d.Match != null),
        NotDeducted.Count(),
        Deductions.Count(d => d.Match == null),
        Findings.Count(f => f.Result == FindingResult.Passed),
        Findings.Count(f => f.Failed));

    /// <summary>Pairs each deduction with the nearest failed finding within the window whose rule its text names,
    /// each finding taken by one deduction at most.</summary>
    public static CheckReport Match(IReadOnlyList<Finding> findings, IReadOnlyList<ExamDeduction> deductions)
    {
        var taken = new HashSet<Finding>();
        var checks = new List<DeductionCheck>(deductions.Count);
        foreach (var d in deductions)
        {
            Finding? best = null;
            foreach (var f in findings)
            {
                if (!f.Failed || taken.Contains(f) || Math.Abs(f.TimeMs - d.TimeMs) > DeductionKeywords.WindowMs) continue;
                if (!DeductionKeywords.Names(d.Text, f.Rule.Id)) continue;
                if (best == null || Math.Abs(f.TimeMs - d.TimeMs) < Math.Abs(best.TimeMs - d.TimeMs)) best = f;
            }
            if (best != null) taken.Add(best);
            checks.Add(new DeductionCheck(d, best));
        }
        return new CheckReport(findings, checks);
    }
}
