using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review;

/// <summary>
/// The rule checker's findings of the exam being replayed, on the replay's own scene object: made once when the
/// replay's timeline is ready, shown by the review tools, and answered to the host's <c>ExamReplay</c>
/// <c>Findings</c> with the callback <c>OnFindings</c> (the JSON of <c>exam3d check --json</c>).
/// </summary>
public sealed class ReplayFindings : Behaviour
{
    public const string Callback = "OnFindings";

    ExamReplay? replay;
    ExamTimeline? madeFor;

    /// <summary>The findings of the exam on screen; empty before an exam is parsed.</summary>
    public CheckReport Report { get; private set; } = CheckReport.Empty;

    public static ReplayFindings Attach(ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var f = replay.Owner.AddBehaviour<ReplayFindings>();
        f.replay = replay;
        replay.TimelineReady += t => f.ReportOf(t);
        return f;
    }

    /// <summary>The findings of the exam <paramref name="timeline"/> shows, made on first asking: the review tools
    /// ask as they show a new exam, in whichever order they hear of it.</summary>
    public CheckReport ReportOf(ExamTimeline timeline)
    {
        if (ReferenceEquals(madeFor, timeline) || replay?.tracks is not { } tracks) return Report;
        madeFor = timeline;
        var records = ExamRecords.Read(tracks, replay.subject == 20 ? replay.k2ActionTrackRanges : null, replay.subject);
        return Report = Checker().Check(records);
    }

    /// <summary>The findings of <paramref name="replay"/>'s exam shown by <paramref name="timeline"/>; empty when the
    /// replay has no checker.</summary>
    public static CheckReport Of(ExamReplay? replay, ExamTimeline timeline) =>
        replay?.Owner.GetBehaviour<ReplayFindings>()?.ReportOf(timeline) ?? CheckReport.Empty;

    /// <summary>The checker with the scene's rule settings; an id that names no rule is warned of and left out.</summary>
    RuleChecker Checker()
    {
        var rules = Scene.GetService<ExamSettings>()?.Rules;
        try { return new RuleChecker(rules); }
        catch (SettingsException e)
        {
            Log.Warn(e.Message + "; it is left out");
            return new RuleChecker(rules!.Where(r => RuleChecker.RuleOf(r.Key) != null).ToDictionary(r => r.Key, r => r.Value));
        }
    }

    [HostCommand]
    public void Findings()
    {
        var host = Scene.GetService<IHostActivity>();
        if (host == null) { Log.Warn("Findings: no host to answer"); return; }
        host.Call(Callback, CheckReportJson.Write(Report));
    }
}
