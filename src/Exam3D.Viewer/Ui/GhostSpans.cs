using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The ghost drive's items as a thin second row of spans along the progress bar, just under the track, at the
/// ghost's own times on the exam's scale: where they start later or last longer than the exam's spans above,
/// the two drives differ in time. Nothing is drawn without a ghost.
/// </summary>
public sealed class GhostSpans : Behaviour
{
    /// <summary>The row lies this many pixels under the bar's middle, <see cref="Thickness"/> tall.</summary>
    public const int Below = 5, Thickness = 4;

    public TimelineBar? bar;
    public UiRawImage? image;
    ReplayGhost? ghost;
    int paintedWidth = -1;
    double paintedFrom = -1, paintedTo = -1;
    bool dirty = true;

    public static GhostSpans? Attach(TimelineBar bar, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Owner.GetBehaviour<ReplayGhost>() is not { } ghost) return null;
        var s = bar.Scene;
        var slider = bar.layer!.Parent!;
        var layer = Stretch(s, slider, "GhostSpans");
        layer.SiblingIndex = bar.layer.SiblingIndex + 1;
        var picture = Stretch(s, layer, "Picture").AddBehaviour<UiRawImage>();
        picture.RaycastTarget = false;
        var g = bar.Owner.AddBehaviour<GhostSpans>();
        (g.bar, g.image, g.ghost) = (bar, picture, ghost);
        ghost.Changed += () => g.dirty = true;
        return g;
    }

    protected override void OnAfterUpdate()
    {
        if (image == null || bar?.area is not { } area) return;
        if (ghost?.Drive?.Alignment is not { } alignment)
        {
            image.Texture = null;
            return;
        }
        var zoom = bar.Zoom;
        int w = ReviewPanels.PixelWidth(area), h = Math.Max(1, (int)area.Size.Y);
        if (!dirty && image.Texture != null && paintedWidth == w && paintedFrom == zoom.From && paintedTo == zoom.To) return;
        (dirty, paintedWidth, paintedFrom, paintedTo) = (false, w, zoom.From, zoom.To);
        image.Texture = Paint(zoom, alignment, w, h);
    }

    /// <summary>The ghost's matched items, each in the colour of the exam's item it stands beside.</summary>
    public static Texture2D Paint(TimelineZoom zoom, GhostAlignment alignment, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(zoom);
        ArgumentNullException.ThrowIfNull(alignment);
        var px = new byte[width * height * 4];
        int top = height / 2 + Below;
        for (int i = 0; i < alignment.Pairs.Count; i++)
        {
            if (alignment.Pairs[i].Ghost is not { } item) continue;
            int x0 = TimelineImage.Column(zoom, item.Start, width), x1 = Math.Max(x0 + 1, TimelineImage.Column(zoom, item.End, width));
            TimelineImage.Fill(px, width, height, x0, x1, top, top + Thickness, TimelineImage.SpanColors[i % TimelineImage.SpanColors.Length]);
        }
        return new Texture2D(width, height, px) { Name = "GhostSpans", PixelExact = true };
    }
}
