/*
 * Checks that a host asking for Findings gets the rule checker's report as JSON through one
 * callback. Ask sends the command and parses the answer. The test asks once before an exam is
 * loaded and again after its timeline is built.
 */
using System.Text.Json;
using Exam3D.Content;
using Exam3D.Engine.Host;
using Exam3D.Viewer.Review;
using Exam3D.Viewer.Tests.Replay;

namespace Exam3D.Viewer.Tests.Review;

public class ReplayFindingsTests
{
    /// <summary>A start signalled 1.5 s, deducted 1.5 s later.</summary>
    static List<string> LateStart() => [.. new SyntheticDrive().Item(202, "起步").Stand(20, Signals.LeftTurn, 10)
        .Drive(10, 15).Deduct("起步时转向灯开启不足3秒，扣10分").Drive(30, 15).Lines];

    /// <summary>
    /// Clearing the host first lets Assert.Single count only the answer to this request, so a
    /// second callback or none fails here.
    /// </summary>
    static JsonElement Ask(ReplayFixture f, RecordingHostActivity host)
    {
        host.Clear();
        Assert.True(HostCommandDispatcher.Dispatch(f.Scene, new HostCommand("ExamReplay", "Findings", null)));
        return JsonDocument.Parse(Assert.Single(host.Named(ReplayFindings.Callback)).Arg!).RootElement;
    }

    [Fact]
    public void The_host_asks_Findings_and_gets_the_exams_findings_with_the_rules_settings_as_OnFindings()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        var host = new RecordingHostActivity();
        f.Scene.SetService<IHostActivity>(host);
        f.Scene.SetService(new ExamSettings { Rules = new Dictionary<string, RuleSetting> { ["handbrake-released"] = new(true, 2, null) } });
        var findings = ReplayFindings.Attach(f.Replay);

        // With no timeline built yet the answer still comes, with an empty findings array.
        Assert.Equal(0, Ask(f, host).GetProperty("findings").GetArrayLength());

        f.Replay.subject = 30;
        f.Replay.tracks = LateStart();
        f.Replay.BuildTimeline(f.Replay.tracks);
        var answer = Ask(f, host);
        // The raw text is compared, so the answer must match the report's JSON character for
        // character.
        Assert.Equal(CheckReportJson.Write(findings.Report), answer.GetRawText());
        var start = answer.GetProperty("findings").EnumerateArray().Single(e => e.GetProperty("rule").GetString() == "signal-before-start");
        // The signal is on for the last 10 standing records, 10 × 0.15 s = 1.5 s.
        Assert.Equal((1.5, false), (start.GetProperty("measured").GetDouble(), start.GetProperty("passed").GetBoolean()));
        var brake = answer.GetProperty("findings").EnumerateArray().Single(e => e.GetProperty("rule").GetString() == "handbrake-released");
        // The 2 is the threshold from the settings registered on the scene above.
        Assert.Equal(2, brake.GetProperty("required").GetDouble());
        Assert.Equal("signal-before-start", answer.GetProperty("deductions")[0].GetProperty("finding").GetString());
    }
}
