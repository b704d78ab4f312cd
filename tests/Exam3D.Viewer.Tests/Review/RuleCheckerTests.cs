/*
 * Checks the rule checker on synthetic drives: how deductions are matched to failed findings, what
 * happens without item events, how settings change the rules, and how turns are recognised from
 * the heading. Check turns a drive into exam records and runs the rules over them, while the turn
 * tests read Motion directly. Records are 150 ms apart, so the record counts in the drives stand
 * for times.
 */
using Exam3D.Content;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Review;

namespace Exam3D.Viewer.Tests.Review;

public class RuleCheckerTests
{
    static CheckReport Check(SyntheticDrive d, int subject = 30, IReadOnlyDictionary<string, RuleSetting>? settings = null) =>
        new RuleChecker(settings).Check(ExamRecords.Read(d.Lines, null, subject));

    /// <summary>A move-off signalled 1.5 s, deducted at <paramref name="deductAfter"/> records after it.</summary>
    static SyntheticDrive LateStart(int deductAfter, string text) =>
        new SyntheticDrive().Item(202, "起步").Stand(20, Signals.LeftTurn, 10).Drive(deductAfter, 15).Deduct(text).Drive(40, 15);

    /// <summary>
    /// The deduction is written on the record that follows the driven ones, so 33 records put it 33
    /// × 0.15 = 4.95 s after the move-off and 34 put it at 5.1 s.
    /// </summary>
    [Theory]
    [InlineData(33, "起步时转向灯开启不足3秒，扣10分", "signal-before-start")] // 4.95 s after
    [InlineData(34, "起步时转向灯开启不足3秒，扣10分", null)]                  // 5.1 s: too far
    [InlineData(10, "未系安全带，不合格", null)]                                // the text names another rule
    public void A_deduction_matches_a_failed_finding_of_a_rule_its_text_names_within_five_seconds(int after, string text, string? rule)
    {
        var report = Check(LateStart(after, text));
        var d = Assert.Single(report.Deductions);
        Assert.Equal(rule, d.Match?.Rule.Id);
        var s = report.Summary;
        // A match counts once as agreement. Without one the same drive counts twice: the late
        // signal as a failure not deducted, and the deduction as not checkable.
        Assert.Equal((rule != null ? 1 : 0, rule != null ? 0 : 1, rule != null ? 0 : 1), (s.Agree, s.NotDeducted, s.NotCheckable));
    }

    [Fact]
    public void Without_item_events_the_item_rules_say_not_checkable_and_the_others_still_measure()
    {
        var report = Check(new SyntheticDrive().Stand(20, Signals.LeftTurn).Drive(20, 40));
        var notCheckable = report.Findings.Where(f => f.Result == FindingResult.NotCheckable).Select(f => f.Rule.Id).ToHashSet();
        // These rules need an item to apply to, and the drive writes none. Order sorts the ids, so
        // a new name must go in at its alphabetical place.
        Assert.Equal(["item-time", "junction-speed", "signal-before-pullover", "signal-before-start", "stop-in-item", "uphill-start-time"], notCheckable.Order());
        Assert.Contains(report.Findings, f => f.Rule.Id == "belt-before-moving" && f.Result == FindingResult.Passed);
    }

    [Fact]
    public void The_settings_set_a_threshold_switch_a_rule_off_and_refuse_an_unknown_rule()
    {
        var drive = LateStart(10, "x");
        var lenient = new Dictionary<string, RuleSetting> { ["signal-before-start"] = new(true, 1.5, null), ["stall"] = RuleSetting.Off };
        var report = Check(drive, settings: lenient);
        var f = Assert.Single(report.Findings, f => f.Rule.Id == "signal-before-start");
        // The measured 1.5 s equals the lowered threshold and passes, so the limit itself is still
        // allowed.
        Assert.Equal((FindingResult.Passed, 1.5, 1.5), (f.Result, f.Measured!.Value, f.Required!.Value));
        Assert.DoesNotContain(report.Findings, f => f.Rule.Id == "stall");

        // The misspelt id is deliberate: it must be refused by name, not silently ignored.
        var e = Assert.Throws<SettingsException>(() => new RuleChecker(new Dictionary<string, RuleSetting> { ["signal-befor-start"] = new(true, 3, null) }));
        Assert.Contains("signal-befor-start", e.Message);
    }

    [Fact]
    public void The_rules_settings_are_read_from_the_settings_file()
    {
        // A number sets the threshold, false switches the rule off, and an object gives limits by
        // item id. A negative number or a number in quotes is refused.
        var s = ExamSettings.Parse("""{"rules":{"junction-speed":40,"stall":false,"item-time":{"1":200,"4":80}}}""");
        Assert.Equal(40, s.Rules["junction-speed"].Threshold);
        Assert.False(s.Rules["stall"].Enabled);
        Assert.Equal(80, s.Rules["item-time"].ItemLimits![4]);
        Assert.Throws<SettingsException>(() => ExamSettings.Parse("""{"rules":{"rollback":-1}}"""));
        Assert.Throws<SettingsException>(() => ExamSettings.Parse("""{"rules":{"rollback":"30"}}"""));
    }

    [Theory]
    [InlineData(3.0, 30, true)]    // right, 90° in 4.5 s
    [InlineData(0.8, 75, false)]   // left, 60° in 11.25 s
    [InlineData(0.5, 160, false)]  // left, 80° but never 60° within 12 s
    public void A_turn_is_sixty_degrees_of_heading_within_twelve_seconds(double perRecord, int records, bool right)
    {
        var d = new SyntheticDrive().Drive(10, 20).Drive(records, 20, degreesPerRecord: right ? perRecord : -perRecord).Drive(10, 20);
        var turns = new Motion(ExamRecords.Read(d.Lines, null, 30)).Turns;
        // Twelve seconds are 80 records: 0.5° a record gives only 40° in that window and no turn,
        // while 0.8° gives 64° and one turn.
        if (perRecord * Motion.TurnWindow < Motion.TurnDegrees) Assert.Empty(turns);
        else
        {
            var t = Assert.Single(turns);
            Assert.Equal(right, t.Right);
            // The first ten records, 0 to 9, run straight, so the turn can begin at record 10 at
            // the earliest.
            Assert.InRange(t.Begin, 10, 12);
        }
    }

    [Fact]
    public void A_lane_change_is_no_turn_and_a_slow_arc_with_pauses_is_one()
    {
        // The heading swings 20° one way and 20° back, far short of 60°.
        var lane = new SyntheticDrive().Drive(10, 30).Drive(10, 30, degreesPerRecord: 2).Drive(10, 30, degreesPerRecord: -2).Drive(10, 30);
        Assert.Empty(new Motion(ExamRecords.Read(lane.Lines, null, 30)).Turns);
        var slow = new SyntheticDrive().Drive(10, 5);
        // Each round turns 6° and then holds the heading for three records, still moving. Ten
        // rounds make 60° in about 40 records, or 6 s, so the pauses must not split the turn.
        for (int i = 0; i < 15; i++) slow.Drive(1, 5, degreesPerRecord: 6).Drive(3, 5);
        Assert.Single(new Motion(ExamRecords.Read(slow.Lines, null, 20)).Turns);
    }
}
