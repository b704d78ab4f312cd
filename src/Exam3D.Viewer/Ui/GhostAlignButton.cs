using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The ghost's alignment as a button at the top right of the list, beside the comparison it changes: "按项目"
/// (both drives start every item together) or "按时间" (both from record 0); pressing it switches, as G does.
/// Shown only while a ghost is.
/// </summary>
public sealed class GhostAlignButton : Behaviour
{
    public const string ByItemCaption = "按项目对齐", ByTimeCaption = "按时间对齐";

    ReplayGhost? ghost;
    UiText? label;

    public static GhostAlignButton? Attach(ReviewList list, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Owner.GetBehaviour<ReplayGhost>() is not { } ghost || list.panel is not { } card) return null;
        var s = card.Scene;
        var o = At(s, card, "GhostAlign", new Vector2(1, 1), new Vector2(-16 - 62, -24), new Vector2(124, 32));
        Fill(o, 0x4A8CFF60, 8, raycast: true);
        var b = o.AddBehaviour<GhostAlignButton>();
        (b.ghost, b.label) = (ghost, Text(Stretch(s, o, "Label"), ByItemCaption, ReviewPanels.CaptionFont, ReviewList.GhostColor, UiTextAlign.MiddleCenter));
        o.AddBehaviour<PanelButton>().OnClick.AddListener(_ => ghost.ToggleAlign());
        ghost.Changed += b.Refresh;
        b.Refresh();
        return b;
    }

    void Refresh()
    {
        bool shown = ghost?.Drive != null;
        if (Owner.ActiveSelf != shown) Owner.SetActive(shown);
        if (label != null && ghost?.Drive is { } drive) label.Text = drive.Align == GhostAlign.ByItem ? ByItemCaption : ByTimeCaption;
    }
}
