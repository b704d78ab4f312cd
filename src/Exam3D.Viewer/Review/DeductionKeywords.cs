namespace Exam3D.Viewer.Review;

/// <summary>
/// Which deductions speak of which rule: a deduction names a rule when its text holds every word of one of the
/// rule's word groups. A deduction matches a failed finding of such a rule within <see cref="WindowMs"/> of it.
/// docs/rules.md lists the same table.
/// </summary>
public static class DeductionKeywords
{
    public const long WindowMs = 5000;

    public static readonly IReadOnlyDictionary<string, string[][]> ByRule = new Dictionary<string, string[][]>
    {
        ["signal-before-start"] = [["起步", "转向灯"]],
        ["signal-before-turn"] = [["转弯", "转向灯"], ["转向", "转向灯"]],
        ["signal-before-pullover"] = [["停车", "转向灯"], ["靠边", "转向灯"]],
        ["belt-before-moving"] = [["安全带"]],
        ["door-closed-moving"] = [["车门"]],
        ["handbrake-released"] = [["驻车制动"], ["手刹"]],
        ["rollback"] = [["后溜"]],
        ["uphill-start-time"] = [["未起步"], ["30秒"], ["30s"]],
        ["stall"] = [["熄火"]],
        ["stop-in-item"] = [["中途停车"]],
        ["gear-speed"] = [["挡位"], ["档位"], ["低挡高速"], ["高挡低速"]],
        ["junction-speed"] = [["路口", "减速"]],
        ["item-time"] = [["超时"], ["规定时间"]],
    };

    public static bool Names(string text, string ruleId) =>
        ByRule.TryGetValue(ruleId, out var groups) && groups.Any(g => g.All(w => text.Contains(w, StringComparison.Ordinal)));
}
