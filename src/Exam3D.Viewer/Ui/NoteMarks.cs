using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The reviewer's notes on the timeline: painted into the timeline's picture by <see cref="NoteMarksImage"/>, and
/// in a layer of their own over the progress bar an invisible element per note under the track that the
/// timeline's tooltip reads ("异议 压线") and that seeks to the note when pressed. A change of the notes makes the
/// bar paint its picture again.
/// </summary>
public sealed class NoteMarks : Behaviour
{
    public ExamReplay? replay;
    public TimelineBar? bar;
    public SceneObject? layer;

    ReplayNotes? notes;
    bool dirty;
    Texture2D? painted;
    readonly List<TimelineMarkButton> marks = new();
    public IReadOnlyList<TimelineMarkButton> Marks => marks;

    public static NoteMarks? Attach(TimelineBar bar, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(bar);
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Owner.GetBehaviour<ReplayNotes>() is not { } notes) return null;
        var slider = bar.layer!.Parent!;
        var layer = Stretch(bar.Scene, slider, "NoteMarks");
        layer.SiblingIndex = bar.layer.SiblingIndex + 1;
        var m = bar.Owner.AddBehaviour<NoteMarks>();
        (m.replay, m.bar, m.layer, m.notes) = (replay, bar, layer, notes);
        bar.Zoom.Changed += () => m.dirty = true;
        notes.Changed += m.Repaint;
        m.Repaint();
        return m;
    }

    /// <summary>New elements, and a new picture of the bar for the marks to be painted into.</summary>
    void Repaint()
    {
        dirty = true;
        if (bar?.image != null) bar.image.Texture = null;
    }

    void Rebuild()
    {
        dirty = false;
        foreach (var kid in layer!.Children.ToArray()) kid.Destroy();
        marks.Clear();
        var zoom = bar!.Zoom;
        foreach (var n in notes!.Notes)
        {
            int index = (int)(n.TimeMs / ExamReplay.RecordMs);
            float x = zoom.Fraction(index);
            // A range is shown while any of it is in the window; its caret may be left of it.
            float end = n.ToMs is { } to ? zoom.Fraction(to / (double)ExamReplay.RecordMs) : x;
            if (end < 0 || x > 1) continue;
            float a = Math.Max(0, x), b = Math.Min(1, end);
            // Under the track, where the caret and the bracket are painted: the deductions' ticks keep the middle.
            var hit = Node(Owner.Scene, layer, "Note" + marks.Count, new Vector2(a, 0.5f), new Vector2(b, 0.5f),
                new Vector2(0.5f, 1), new Vector2(0, -NoteMarksImage.Below), new Vector2(NoteMarksImage.Depth + 6, NoteMarksImage.Depth + 4));
            Fill(hit, 0x00000000, 0, raycast: true);
            var button = hit.AddBehaviour<TimelineMarkButton>();
            button.mark = new TimelineMark(TimelineMarkKind.Note, index, Note.Label(n.Status) + (n.Text.Length > 0 ? " " + n.Text : ""), 0) { EndMs = n.ToMs };
            button.onPressed = pressed => replay?.SeekToIndex(pressed.Index);
            marks.Add(button);
        }
    }

    /// <summary>Each new picture of the bar gets the notes before it is first drawn.</summary>
    protected override void OnAfterUpdate()
    {
        if (replay?.timeline == null || bar == null || notes == null) return;
        if (dirty) Rebuild();
        if (bar.image?.Texture is not Texture2D picture || ReferenceEquals(picture, painted) || picture.BackendHandle != null) return;
        painted = picture;
        NoteMarksImage.PaintOnto(picture, bar.Zoom, notes.Notes);
    }
}
