using Exam3D.Engine.Storage;
using Exam3D.Viewer.Review.Rules;

namespace Exam3D.Viewer.Review;

/// <summary>
/// Measures every rule over an exam's records and sets the findings beside the examiner's deductions. The
/// findings are ours: they are shown beside the deductions and never spoken or counted into the score.
/// </summary>
public sealed class RuleChecker
{
    public static IReadOnlyList<Rule> AllRules { get; } =
    [
        new SignalBeforeStart(), new SignalBeforeTurn(), new SignalBeforePullOver(), new BeltBeforeMoving(),
        new DoorClosedMoving(), new HandBrakeReleased(), new Rollback(), new UphillStartTime(), new Stall(),
        new StopInItem(), new GearSpeed(), new JunctionSpeed(), new ItemTime(),
    ];

    readonly IReadOnlyDictionary<string, RuleSetting> settings;

    /// <param name="settings">the settings' <c>rules</c>; an id that names no rule throws <see cref="SettingsException"/>.</param>
    public RuleChecker(IReadOnlyDictionary<string, RuleSetting>? settings = null)
    {
        this.settings = settings ?? new Dictionary<string, RuleSetting>();
        foreach (var id in this.settings.Keys)
            if (!AllRules.Any(r => r.Id == id))
                throw new SettingsException($"setting \"rules\" names no rule \"{id}\" (rules: {string.Join(", ", AllRules.Select(r => r.Id))})");
    }

    public static Rule? RuleOf(string id) => AllRules.FirstOrDefault(r => r.Id == id);

    public CheckReport Check(ExamRecords records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var motion = new Motion(records);
        var findings = new List<Finding>();
        foreach (var rule in AllRules)
        {
            var setting = settings.GetValueOrDefault(rule.Id);
            if (setting is { Enabled: false }) continue;
            double threshold = setting?.Threshold ?? rule.DefaultThreshold;
            var limits = setting?.ItemLimits
                ?? (setting?.Threshold is { } all ? RuleItems.TimeLimits.Keys.ToDictionary(k => k, _ => all) : null);
            findings.AddRange(rule.Check(new RuleInput(records, motion, threshold, limits)));
        }
        findings.Sort((a, b) => a.Index != b.Index ? a.Index.CompareTo(b.Index) : IndexOf(a.Rule).CompareTo(IndexOf(b.Rule)));
        return CheckReport.Match(findings, records.Deductions);
    }

    static int IndexOf(Rule rule)
    {
        for (int i = 0; i < AllRules.Count; i++)
            if (ReferenceEquals(AllRules[i], rule)) return i;
        return -1;
    }
}
