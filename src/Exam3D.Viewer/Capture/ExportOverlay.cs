using System.Globalization;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;
using static Exam3D.Viewer.Ui.ReplayPanels;

namespace Exam3D.Viewer.Capture;

/// <summary>
/// The picture of a video, made for whoever watches it rather than for the player: the replay's venue line,
/// candidate, score, item, read-outs, deduction banner and timeline with its marks stay; every control (play,
/// rate, list, signals, the view toggles, the end-of-replay prompt) goes; a clock "00:48 / 01:04" takes the
/// place of the play button. The whole overlay grows with the video's height from its 720-line design, and a
/// full export ends on a card with the score and every deduction with its time.
/// </summary>
public sealed class ExportOverlay : Behaviour
{
    const float ClockWidth = ReviewLayout.SliderLeft - 40;

    ExamReplay? replay;
    Func<long>? examMs;
    UiText? clock;
    SceneObject? endCard, titleCard;
    UiText? titleWhen, titleText;
    readonly List<SceneObject> controls = new();

    /// <summary>Turns the replay's panel into the video's overlay; <paramref name="examMs"/> is the exam time of
    /// the frame being made.</summary>
    public static ExportOverlay Apply(ExamReplay replay, Func<long> examMs)
    {
        var scene = replay.Scene;
        var canvas = UiCanvas.Root(scene);
        // Grown from the design size itself: at 1080 lines everything is drawn 1.5× as at 720.
        canvas.GrowFrom = DesignSize;
        var overlay = scene.CreateObject("ExportOverlay", canvas.Owner).AddBehaviour<ExportOverlay>();
        overlay.replay = replay;
        overlay.examMs = examMs;
        overlay.Build();
        return overlay;
    }

    void Build()
    {
        var panel = replay!.k3ExamReplayUI;
        if (panel != null)
        {
            var bar = panel.Owner.Find("BottomBar");
            // The play button, the time read-outs and every review button ("Review0", "Review1", …).
            foreach (var o in bar?.Children ?? [])
                if (o.Name is "PlayPause" or "TextExamTime" or "TextTotalTime" || o.Name.StartsWith("Review", StringComparison.Ordinal))
                    controls.Add(o);
            foreach (var o in new[] { panel.playObj, panel.repalyTextObj, panel.playEndBgObj })
                if (o != null) controls.Add(o);
            if (bar != null)
            {
                // Where the play button and the time read-outs were, left of the timeline.
                clock = Text(At(Scene, bar, "ExportClock", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(ClockWidth, 40)),
                    "", 24, 0xFFFFFFFF, UiTextAlign.MiddleCenter);
            }
        }
        if (replay.switchCamView?.toggleGroup is { } toggles) controls.Add(toggles.Owner);
        HideControls();
    }

    void HideControls()
    {
        foreach (var o in controls)
            if (o.ActiveSelf) o.SetActive(false);
    }

    /// <summary>After every update, so that nothing the replay switches on (the end-of-replay prompt) is drawn.</summary>
    protected override void OnAfterUpdate()
    {
        HideControls();
        if (clock != null && examMs != null)
            clock.Text = ClockText(examMs(), replay?.timeline?.DurationMs ?? 0);
    }

    /// <summary>"00:48 / 01:04"; with hours from an hour on.</summary>
    public static string ClockText(long ms, long durationMs) => Time(Math.Min(ms, durationMs)) + " / " + Time(durationMs);

    static string Time(long ms)
    {
        var t = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t:mm\\:ss}")
            : t.ToString("mm\\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The lines of the end card: the score, then each deduction with its exam time.</summary>
    public IReadOnlyList<string> EndCardLines()
    {
        var lines = new List<string> { "考试成绩 " + (replay?.k3ExamReplayUI?.textScore?.Text ?? "--") + " 分" };
        var marks = replay?.timeline?.Marks.Where(m => m.Kind == TimelineMarkKind.Deduction).ToList() ?? [];
        if (marks.Count == 0) lines.Add("无扣分");
        foreach (var m in marks) lines.Add(Time(m.TimeMs) + "  " + m.Text);
        return lines;
    }

    /// <summary>Shows the end card over the last picture of the range.</summary>
    public void ShowEndCard()
    {
        if (endCard != null) return;
        var lines = EndCardLines();
        var canvas = UiCanvas.Root(Scene).Owner;
        endCard = Stretch(Scene, canvas, "EndCard");
        Fill(endCard, 0x0E141BE6);
        float lineHeight = 44, height = 40 + lineHeight * lines.Count + 30;
        var card = At(Scene, endCard, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, height));
        Fill(card, 0x1B2530FF, 18);
        for (int i = 0; i < lines.Count; i++)
        {
            var row = At(Scene, card, "Line" + i, new Vector2(0.5f, 1), new Vector2(0, -40 - lineHeight * i - lineHeight / 2), new Vector2(700, lineHeight));
            Text(row, lines[i], i == 0 ? 36 : 24, i == 0 ? 0xF2B84BFF : 0xFFFFFFFF, i == 0 ? UiTextAlign.MiddleCenter : UiTextAlign.MiddleLeft);
        }
    }

    /// <summary>Shows a clip's title card over the whole picture (the time large, the title under it), in place of
    /// the one shown before.</summary>
    public void ShowTitleCard(string when, string title)
    {
        if (titleCard == null)
        {
            var canvas = UiCanvas.Root(Scene).Owner;
            titleCard = Stretch(Scene, canvas, "TitleCard");
            // Opaque: the picture under it is of no moment of the clip.
            Fill(titleCard, 0x0E141BFF);
            var card = At(Scene, titleCard, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 200));
            Fill(card, 0x1B2530FF, 18);
            titleWhen = Text(At(Scene, card, "When", new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(840, 64)), "", 48, 0xF2B84BFF, UiTextAlign.MiddleCenter);
            titleText = Text(At(Scene, card, "Title", new Vector2(0.5f, 1), new Vector2(0, -142), new Vector2(840, 56)), "", 28, 0xFFFFFFFF, UiTextAlign.MiddleCenter);
        }
        titleWhen!.Text = when;
        titleText!.Text = title;
        titleCard.SetActive(true);
    }

    public void HideTitleCard() => titleCard?.SetActive(false);
}
