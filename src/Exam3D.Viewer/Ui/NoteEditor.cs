using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;
using Exam3D.Viewer.Vehicle;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// A note's text typed in place, in a card above the timeline: while it is open the keyboard is the text's (no
/// shortcut acts), Tab switches the status (备注 → 确认 → 异议), Backspace takes back a character, Enter keeps the
/// note and Esc drops the edit. A new note (key M, the button "标记") is added only when kept.
/// </summary>
public sealed class NoteEditor : Behaviour
{
    public const string Hint = "Enter 保存 · Esc 取消 · Tab 切换状态";

    public ReplayNotes? notes;
    public SceneObject? card;
    public UiText? label;

    long timeMs;
    long? toMs;
    string? editing;
    NoteStatus status;
    readonly System.Text.StringBuilder text = new();

    /// <summary>The text as typed so far; null while no note is being edited.</summary>
    public string? Text => card is { ActiveSelf: true } ? text.ToString() : null;
    public NoteStatus Status => status;

    public static NoteEditor? Attach(SceneObject panel, ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(replay);
        if (replay.Owner.GetBehaviour<ReplayNotes>() is not { } notes) return null;
        var s = panel.Scene;
        var card = Node(s, panel, "NoteEditor", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(0, ReviewLayout.BarHeight + 12), new Vector2(640, 72));
        Fill(card, Card, 12, raycast: true);
        var e = card.AddBehaviour<NoteEditor>();
        e.notes = notes;
        e.card = card;
        e.label = ReplayPanels.Text(Inset(s, card, "Text", 16, 8), "", ReviewPanels.CaptionFont + 2, 0xFFFFFFFF, UiTextAlign.MiddleLeft);
        card.SetActive(false);
        return e;
    }

    /// <summary>Opens a new note at <paramref name="at"/> (to <paramref name="to"/> for a range).</summary>
    public void BeginNew(long at, long? to = null) => Open(null, at, to, "", NoteStatus.Remark);

    /// <summary>Opens note <paramref name="id"/> to change its text and status.</summary>
    public void BeginEdit(string id)
    {
        if (notes?.Notes.FirstOrDefault(n => n.Id == id) is { } n) Open(n.Id, n.TimeMs, n.ToMs, n.Text, n.Status);
    }

    void Open(string? id, long at, long? to, string start, NoteStatus s)
    {
        (editing, timeMs, toMs, status) = (id, at, to, s);
        text.Clear().Append(start);
        card!.SetActive(true);
        InputState.Of(Scene).BeginText(this);
        Show();
    }

    void Close()
    {
        card!.SetActive(false);
        InputState.Of(Scene).EndText(this);
    }

    protected override void OnFrame()
    {
        var input = InputState.Of(Scene);
        if (!input.TypingText) return;
        bool changed = false;
        foreach (var r in input.Typed.EnumerateRunes())
        {
            if (System.Text.Rune.IsControl(r) || text.Length + r.Utf16SequenceLength > Note.MaxTextLength) continue;
            text.Append(r.ToString());
            changed = true;
        }
        foreach (var key in input.TextKeysPressed(this))
        {
            switch (key)
            {
                case Key.Backspace when text.Length > 0:
                    // One character, not half of a pair.
                    text.Length -= text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
                    changed = true;
                    break;
                case Key.Tab:
                    status = (NoteStatus)(((int)status + 1) % 3);
                    changed = true;
                    break;
                case Key.Escape:
                    Close();
                    return;
                case Key.Enter:
                    Keep();
                    return;
            }
        }
        if (changed) Show();
    }

    void Keep()
    {
        Close();
        if (editing != null) notes!.Update(editing, text.ToString(), status);
        else notes!.Add(timeMs, toMs, text.ToString(), status);
    }

    void Show()
    {
        string at = MyTime.FormatMilliseconds(timeMs) + (toMs is { } to ? "–" + MyTime.FormatMilliseconds(to) : "");
        label!.Text = $"{at}  [{Note.Label(status)}]  {text}|\n{Hint}";
        label.Color = Rgba(NoteMarksImage.ColorOf(status));
    }
}
