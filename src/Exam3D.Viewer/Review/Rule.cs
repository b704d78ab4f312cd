using System.Globalization;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review;

/// <summary>
/// One rule measured from the records: its id (the settings key), its Chinese name, the unit of what it
/// measures, its default threshold and which way the threshold holds. A rule reads the exam and yields one
/// finding per place it applies; where the records cannot decide it, one finding that says so.
/// </summary>
public abstract class Rule
{
    public abstract string Id { get; }
    public abstract string Name { get; }
    /// <summary>"s", "cm", "km/h", "count" or "fastened".</summary>
    public abstract string Unit { get; }
    public abstract double DefaultThreshold { get; }
    /// <summary>True: the rule passes when the measured value is at least the threshold; false: at most.</summary>
    public virtual bool AtLeast => false;

    public abstract IEnumerable<Finding> Check(RuleInput input);

    public bool Passes(double measured, double required) => AtLeast ? measured >= required : measured <= required;

    /// <summary>A finding of <paramref name="measured"/> against <paramref name="required"/> at record <paramref name="index"/>.</summary>
    protected Finding Measure(int index, double measured, double required) =>
        new(this, index, Passes(measured, required) ? FindingResult.Passed : FindingResult.Failed, measured, required);

    /// <summary>The one finding of a rule the records cannot decide.</summary>
    protected Finding NotCheckable() => new(this, 0, FindingResult.NotCheckable, null, null);

    /// <summary>What the caption calls the measured quantity: the signal's row name, else the rule's name.</summary>
    public virtual string Quantity(Finding f) =>
        f.Row != RecordFlags.None ? RecordSeries.FlagNames[System.Numerics.BitOperations.TrailingZeroCount((uint)f.Row)] : Name;

    public virtual string RequiredWord => AtLeast ? "需" : "限";

    public virtual string Format(double value) => Unit switch
    {
        "s" => value.ToString("0.0", CultureInfo.InvariantCulture) + " s",
        "cm" => value.ToString("0", CultureInfo.InvariantCulture) + " cm",
        "km/h" => value.ToString("0", CultureInfo.InvariantCulture) + " km/h",
        "count" => value.ToString("0", CultureInfo.InvariantCulture) + " 次",
        _ => value.ToString("0.##", CultureInfo.InvariantCulture),
    };
}

/// <summary>What a rule is given: the exam, its motion facts, and its threshold and item limits from the settings.</summary>
public sealed record RuleInput(ExamRecords Records, Motion Motion, double Threshold, IReadOnlyDictionary<int, double>? ItemLimits)
{
    public int Subject => Records.Subject;
    public bool HasItems => Records.Items != null;
}
