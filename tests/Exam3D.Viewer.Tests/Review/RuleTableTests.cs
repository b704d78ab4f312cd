using Exam3D.Content;
using Exam3D.Viewer.Review;

namespace Exam3D.Viewer.Tests.Review;

/// <summary>Each rule over a small drive planted once just inside and once just outside its threshold: it fails
/// only outside, and measures what was planted to within one record (or one centimetre).</summary>
public class RuleTableTests
{
    public sealed record Case(string Rule, int Subject, Func<bool, SyntheticDrive> Build, double Inside, double Outside, double Tolerance, string? Label = null)
    {
        public override string ToString() => Label == null ? Rule : Rule + " (" + Label + ")";
    }

    const double OneRecord = 0.15;

    static SyntheticDrive New() => new();

    static readonly Case[] All =
    [
        // Left signal on for the last 20 (3.0 s) or 19 records before moving off.
        new("signal-before-start", 30, o => New().Item(202, "起步").Stand(5).Stand(20, Signals.LeftTurn, o ? 19 : 20).Drive(10, 15), 3.0, 2.85, OneRecord),
        // Right signal on for 20 or 19 records before a right turn of 90° in 4.5 s.
        new("signal-before-turn", 30, o => New().Drive(30, 20).Drive(o ? 19 : 20, 20, Signals.RightTurn).Drive(30, 20, Signals.RightTurn, 3), 3.0, 2.85, OneRecord),
        new("signal-before-pullover", 30, o => New().Item(206, "靠边停车").Drive(20, 20).Drive(o ? 19 : 20, 10, Signals.RightTurn).Stand(10, Signals.RightTurn), 3.0, 2.85, OneRecord),
        new("belt-before-moving", 30, o => New().With(d => d.Held = o ? Signals.PositionLights : Signals.SeatBelt).Stand(10).Drive(10, 10), 1, 0, 0),
        // The door is open over the move-off: standing only, or one record moving too.
        new("door-closed-moving", 30, o => New().Stand(10, Signals.Door, 3).Drive(10, 10, o ? Signals.Door : Signals.None, withFirst: 1), 0, 0.15, OneRecord),
        new("handbrake-released", 30, o => New().Stand(10, Signals.HandBrake).Drive(20, 10, Signals.HandBrake, withFirst: o ? 7 : 6), 0.9, 1.05, OneRecord),
        new("rollback", 20, o => New().Drive(10, 10).Stand(10).RollBack(o ? 31 : 30, 3).Drive(20, 10), 30, 31, 1),
        new("uphill-start-time", 20, o => New().Item(2, "上坡起步").Drive(10, 10).Stand(o ? 201 : 200).Drive(10, 10), 30.0, 30.15, OneRecord),
        new("stall", 30, o => New().Stand(10).Drive(10, 10).Drive(1, 10, o ? Signals.EngineOff : Signals.None).Drive(10, 10), 0, 1, 0),
        new("stop-in-item", 20, o => New().Item(3, "曲线行驶").Drive(10, 10).Stand(o ? 14 : 13).Drive(10, 10), 1.95, 2.1, OneRecord),
        // Reversing into the bay: the stop to change direction is not counted, the stop half-way in is.
        new("stop-in-item", 20, o => New().Item(1, "倒车入库").Drive(10, 10).Stand(20).With(d => d.Held |= Signals.Reverse)
            .Drive(10, 5).Stand(o ? 14 : 13).Drive(10, 5), 1.95, 2.1, OneRecord, "reversing"),
        // Third gear at 10 km/h for 20 or 21 records.
        new("gear-speed", 30, o => New().Drive(10, 10).With(d => d.Gear = 3).Drive(o ? 21 : 20, 10).With(d => d.Gear = 1).Drive(10, 10), 3.0, 3.15, OneRecord),
        new("junction-speed", 30, o => New().Drive(10, 20).Item(209, "路口右转弯").Drive(20, o ? 31 : 30).Item(203, "直线行驶").Drive(10, 20), 30, 31, 0),
        // Side parking over 600 records (90 s) or 601.
        new("item-time", 20, o => New().Item(4, "侧方停车").Drive(o ? 601 : 600, 5).Item(9, "起点区域").Drive(5, 5), 90.0, 90.15, OneRecord),
    ];

    public static TheoryData<Case> Cases() => new(All);

    static IReadOnlyList<Finding> FindingsOf(Case c, bool outside)
    {
        var drive = c.Build(outside);
        var report = new RuleChecker().Check(ExamRecords.Read(drive.Lines, null, c.Subject));
        return report.Findings.Where(f => f.Rule.Id == c.Rule).ToList();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Just_inside_the_threshold_passes_with_the_planted_value(Case c)
    {
        var f = Assert.Single(FindingsOf(c, outside: false));
        Assert.Equal(FindingResult.Passed, f.Result);
        Assert.InRange(f.Measured!.Value, c.Inside - c.Tolerance - 1e-9, c.Inside + c.Tolerance + 1e-9);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Just_outside_the_threshold_fails_with_the_planted_value(Case c)
    {
        var f = Assert.Single(FindingsOf(c, outside: true));
        Assert.Equal(FindingResult.Failed, f.Result);
        Assert.InRange(f.Measured!.Value, c.Outside - c.Tolerance - 1e-9, c.Outside + c.Tolerance + 1e-9);
    }

    [Fact]
    public void Every_rule_has_a_case()
    {
        var covered = All.Select(c => c.Rule).ToHashSet();
        Assert.All(RuleChecker.AllRules, r => Assert.Contains(r.Id, covered));
    }
}

static class DriveSteps
{
    /// <summary>Changes the drive between steps (gear, held flags) without breaking the chain.</summary>
    public static SyntheticDrive With(this SyntheticDrive d, Action<SyntheticDrive> change)
    {
        change(d);
        return d;
    }
}
