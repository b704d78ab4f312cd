using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using RenderCamera = Exam3D.Engine.Rendering.Camera;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>The replay panels as built: their root object (hidden until a replay starts), the two panels and
/// the top-view camera of the subject-two track display.</summary>
public sealed record ReplayPanelParts(SceneObject Root, K2ExamReplayUI K2, K3ExamReplayUI K3, RenderCamera TopCamera);

/// <summary>
/// Builds the replay panels under the scene's UI root, laid out for a landscape window (designed at 1280×720,
/// anchored so that other sizes keep every corner in place). The top-right corner is left to the view toggles.
/// </summary>
public static class ReplayPanels
{
    public const string RootName = "ExamReplayUI";

    // Palette: dark translucent cards over the 3D view, one blue accent, amber for figures that matter.
    internal const uint Card = 0x0E141BE0, CardSoft = 0x0E141BC0, Accent = 0x2F80EDFF, Amber = 0xFFC857FF;
    const uint White = 0xFFFFFFFF, Muted = 0xB8C4D0FF, Deduction = 0xD64545EE;

    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Centre = new(0.5f, 0.5f);

    /// <summary>The window size the panels are laid out for.</summary>
    public static readonly Vector2 DesignSize = new(1280, 720);
    /// <summary>Beyond this size the panels grow with the window.</summary>
    public static readonly Vector2 GrowFrom = new(1920, 1080);

    /// <summary>
    /// Scales <paramref name="canvas"/> with the window: a window smaller than the design size shrinks the whole UI
    /// to fit (so the cards neither overlap nor cover the car at 800×480), one beyond full HD grows it (so it keeps
    /// its share of a 4K display); in between it is drawn at its own pixel size.
    /// </summary>
    public static void ScaleWithScreen(UiCanvas canvas)
    {
        canvas.DesignSize = DesignSize;
        canvas.GrowFrom = GrowFrom;
    }

    /// <summary>Builds both panels; the subject-three panel is the shown one, the subject-two panel starts hidden.</summary>
    public static ReplayPanelParts Create(Scene scene)
    {
        var canvas = UiCanvas.Root(scene).Owner;
        var root = Stretch(scene, canvas, RootName);
        // Under every other element of the UI root: the view toggles, the frame rate and the toasts stay on top.
        root.SiblingIndex = 0;
        root.SetActive(false);

        var k3Object = Stretch(scene, root, "K3ExamReplayUI");
        var k3 = k3Object.AddBehaviour<K3ExamReplayUI>();
        BuildK3(scene, k3Object, k3);

        var k2Object = Stretch(scene, root, "K2ExamReplayUI");
        k2Object.SetActive(false);
        var topCamera = CreateTopCamera(scene);
        var k2 = k2Object.AddBehaviour<K2ExamReplayUI>();
        k2.topCamera = topCamera;
        BuildK2(scene, k2Object, k2, topCamera);
        return new ReplayPanelParts(root, k2, k3, topCamera);
    }

    // ---- subject three ----

    static void BuildK3(Scene s, SceneObject panel, K3ExamReplayUI ui)
    {
        EndBackground(s, panel, ui);

        // Top-left: venue line, candidate picture and score.
        var info = At(s, panel, "InfoCard", TopLeft, new Vector2(16, -16), new Vector2(400, 180));
        Fill(info, Card, 14);
        ui.textKaochangLine = Text(At(s, info, "TextKaochangLine", TopLeft, new Vector2(16, -10), new Vector2(368, 56)),
            "", 20, White, UiTextAlign.MiddleLeft);
        var frame = At(s, info, "PicFrame", new Vector2(0, 0), new Vector2(16, 14), new Vector2(84, 104));
        Fill(frame, 0x2A3440FF, 8);
        ui.picHint = Text(Stretch(s, frame, "PicHint"), "照片", 18, 0x6F7C8AFF, UiTextAlign.MiddleCenter);
        var pic = Stretch(s, frame, "UserPic", 3);
        ui.userPic = pic.AddBehaviour<UiRawImage>();
        ui.userPic.RaycastTarget = false;
        Text(At(s, info, "ScoreCaption", new Vector2(0, 0), new Vector2(116, 86), new Vector2(160, 30)), "考试成绩", 20, Muted, UiTextAlign.MiddleLeft);
        ui.textScore = Text(At(s, info, "TextScore", new Vector2(0, 0), new Vector2(116, 12), new Vector2(268, 72)),
            "--", 60, Amber, UiTextAlign.MiddleLeft);

        // Right, below the view toggles: the item being driven, then the car's read-outs.
        var pill = At(s, panel, "ActionCorner", TopRight, new Vector2(-16, -72), new Vector2(392, 48));
        Fill(pill, Card, 12);
        ui.textAction = Text(Inset(s, pill, "TextAction", 16, 0), "项目:--", 22, Amber, UiTextAlign.MiddleLeft);

        var reads = At(s, panel, "ReadOuts", TopRight, new Vector2(-16, -128), new Vector2(392, 4 * 48 + 16));
        Fill(reads, Card, 14);
        ui.textSpeed = ReadOut(s, reads, 0, "车速", "km/h", "0");
        ui.textEngineSpeed = ReadOut(s, reads, 1, "发动机转速", "r/min", "0");
        ui.textDw = ReadOut(s, reads, 2, "挡位", "", "空挡");
        ui.textHandlock = ReadOut(s, reads, 3, "手刹", "", "放下");

        // The item banner at the top middle, between the two side cards and under the play state; the hint in
        // the middle; the deduction in the right column under the read-outs. The review layout keeps them there.
        ui.actionObj = At(s, panel, "ActionMid", new Vector2(0.5f, 1), new Vector2(0, -(ReviewLayout.StateTop + ReviewLayout.StateHeight + ReviewLayout.Gap)),
            new Vector2(ReviewLayout.BannerWidth, ReviewLayout.BannerHeight));
        Fill(ui.actionObj, 0x2F80EDE6, 18);
        ui.textActionMid = Text(Stretch(s, ui.actionObj, "TextActionMid"), "", 36, White, UiTextAlign.MiddleCenter);
        ui.actionObj.SetActive(false);

        Koufen(s, panel, ui, TopRight, new Vector2(-16, -(72 + 48 + 8 + reads.GetBehaviour<UiRect>()!.SizeDelta.Y + 8)), new Vector2(392, 60));
        Hint(s, panel, ui);
        PlayControls(s, panel, ui);
        ui.textExamTime = BottomBar(s, panel, ui, withTime: true);

        var layout = panel.AddBehaviour<ReviewLayout>();
        layout.panel = panel.GetBehaviour<UiRect>();
        layout.slider = ui.progressSlider!.Rect;
        layout.infoCard = info.GetBehaviour<UiRect>();
        layout.list = ui.review!.List.Owner.GetBehaviour<UiRect>();
        layout.Bands.Add(new ReviewLayout.Band(ui.review.Strip.Owner.GetBehaviour<UiRect>()!, SignalStrip.PanelHeightAt, ReviewPanels.StripSide));
        layout.RightColumn.AddRange([pill.GetBehaviour<UiRect>()!, reads.GetBehaviour<UiRect>()!, ui.koufenBackdrop!.Owner.GetBehaviour<UiRect>()!]);
        layout.playButton = ui.playObj!.GetBehaviour<UiRect>();
        layout.pausedBadge = ui.pausedBadge!.GetBehaviour<UiRect>();
        layout.endCard = ui.playEndBgObj!.GetBehaviour<UiRect>();
        layout.endText = ui.repalyTextObj!.GetBehaviour<UiRect>();
        layout.itemBanner = ui.actionObj.GetBehaviour<UiRect>();
        layout.hint = ui.hintUI!.GetBehaviour<UiRect>();
        ui.layout = layout;
    }

    static UiText ReadOut(Scene s, SceneObject card, int row, string caption, string unit, string value)
    {
        var line = At(s, card, "Row" + row, TopLeft, new Vector2(0, -8 - row * 48), new Vector2(392, 48));
        if (row > 0) Fill(At(s, line, "Rule", TopLeft, new Vector2(16, 0), new Vector2(360, 1)), 0xFFFFFF1E);
        Text(At(s, line, "Caption", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(150, 40)), caption, 22, Muted, UiTextAlign.MiddleLeft);
        var v = Text(At(s, line, "Value", new Vector2(1, 0.5f), new Vector2(unit.Length > 0 ? -90 : -20, 0), new Vector2(180, 44)),
            value, 30, White, UiTextAlign.MiddleRight);
        if (unit.Length > 0)
            Text(At(s, line, "Unit", new Vector2(1, 0.5f), new Vector2(-20, -2), new Vector2(64, 36)), unit, 18, Muted, UiTextAlign.MiddleLeft);
        return v;
    }

    // ---- subject two ----

    static void BuildK2(Scene s, SceneObject panel, K2ExamReplayUI ui, RenderCamera topCamera)
    {
        EndBackground(s, panel, ui);

        var venue = At(s, panel, "VenueLine", TopLeft, new Vector2(16, -16), new Vector2(400, 48));
        Fill(venue, Card, 12);
        ui.textKaochangLine = Text(Inset(s, venue, "TextKaochangLine", 16, 0), "", 20, White, UiTextAlign.MiddleLeft);

        // Left: the exam items.
        var listCard = Node(s, panel, "ActionListCard", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(16, -76), new Vector2(400, -76 - 96));
        Fill(listCard, Card, 14);
        Text(At(s, listCard, "Title", TopLeft, new Vector2(16, -8), new Vector2(368, 40)), "考试项目", 22, Muted, UiTextAlign.MiddleLeft);
        var listObject = Node(s, listCard, "K2ActionList", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(-16, -60));
        listObject.SetActive(false);
        listObject.AddBehaviour<UiScrollView>();
        // The scroll view pins its content by the top-left corner, so the width is given, the list's own.
        var vertical = Node(s, listObject, "Vertical", TopLeft, TopLeft, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(384, 0));
        vertical.AddBehaviour<UiVerticalLayout>().StretchCrossAxis = true;
        // The container grows with its rows so the scroll view has something to scroll.
        vertical.AddBehaviour<UiContentSizeFitter>().HorizontalFit = UiFitMode.Unconstrained;
        Stretch(s, listObject, "Horizontal").AddBehaviour<UiHorizontalLayout>();
        var list = listObject.AddBehaviour<ListView>();
        list._spacing = 8;
        // The scroll view's viewport must catch the wheel and drags where rows do not.
        Fill(listObject, 0x00000000, 0, raycast: true);
        ui.k2ActionGroup = listObject.AddBehaviour<UiToggleGroup>();
        listObject.SetActive(true);
        ui.k2ActionList = list;
        var template = ViewerUiTemplates.Of(s).Instantiate(K2ActionItem.TemplateName, s, panel)!;
        template.SetActive(false);
        ui.K2ActionItem = template.GetBehaviour<K2ActionItem>();

        // Right: the top-view track display, in a portrait frame or full screen.
        ui.topCameraTexture = topCamera.TargetTexture;
        var portrait = At(s, panel, "PortraitView", TopRight, new Vector2(-16, -72), new Vector2(392, 392));
        Fill(portrait, 0x000000FF, 0);
        var fit = portrait.AddBehaviour<UiFitChild>();
        ui.portraitView = portrait.GetBehaviour<UiRect>();
        var track = Node(s, portrait, "TrackRect", TopLeft, TopLeft, Centre, new Vector2(196, -196), new Vector2(392, 392));
        var raw = track.AddBehaviour<UiRawImage>();
        raw.Texture = ui.topCameraTexture;
        raw.RaycastTarget = false;
        ui.trackRectTrans = track.GetBehaviour<UiRect>();
        fit.child = ui.trackRectTrans;
        ui.fullScreenObj = Button(s, portrait, "FullScreen", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(96, 40), "全屏", out var full);
        full.OnClick.AddListener(_ => ui.OnClickFullScreen());

        var landscape = Stretch(s, panel, "LandscapeView");
        Fill(landscape, 0x000000FF, 0, raycast: true);
        ui.landscapeView = landscape.GetBehaviour<UiRect>();
        landscape.SetActive(false);
        ui.topLineObj = Node(s, panel, "TopLine", TopLeft, TopRight, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 64));
        Fill(ui.topLineObj, CardSoft, 0);
        Text(Inset(s, ui.topLineObj, "Caption", 24, 0), "轨迹俯视图 · 已暂停", 22, White, UiTextAlign.MiddleLeft);
        ui.topLineObj.SetActive(false);
        ui.exitFullScreenObj = Button(s, panel, "ExitFullScreen", TopRight, new Vector2(-16, -12), new Vector2(120, 40), "退出全屏", out var exit);
        exit.OnClick.AddListener(_ => ui.OnClickExitFullScreen());
        ui.exitFullScreenObj.SetActive(false);

        Koufen(s, panel, ui, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(760, 60));
        Hint(s, panel, ui);
        PlayControls(s, panel, ui);
        BottomBar(s, panel, ui, withTime: false);
    }

    static RenderCamera CreateTopCamera(Scene scene)
    {
        var o = scene.CreateObject("TopViewCamera");
        // Straight down, venue +y up the picture, high above anything a venue holds.
        o.Position = new Vector3(0, 150, 0);
        o.EulerAngles = new Vector3(90, 0, 0);
        var cam = o.AddBehaviour<RenderCamera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 30;
        cam.Far = 400;
        cam.ClearColor = new Vector4(0.08f, 0.1f, 0.12f, 1);
        cam.TargetTexture = new RenderTexture(392, 392);
        cam.Enabled = false;
        return cam;
    }

    // ---- common widgets ----

    // Made first, so it lies under everything else of the panel. The end of a replay is a card at the top middle
    // behind the end text and the play button, not a veil over the picture: the car stays in sight.
    static void EndBackground(Scene s, SceneObject panel, ExamReplayUI ui)
    {
        var bg = At(s, panel, "PlayEndBg", new Vector2(0.5f, 1), new Vector2(0, -ReviewLayout.StateTop), new Vector2(ReviewLayout.EndWidth, ReviewLayout.StateHeight));
        Fill(bg, Card, 14, raycast: true);
        // The whole card replays, not only its button.
        ui.playPauseButtons.Add(bg.AddBehaviour<PanelButton>());
        bg.SetActive(false);
        ui.playEndBgObj = bg;
    }

    static void Koufen(Scene s, SceneObject panel, ExamReplayUI ui, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var box = At(s, panel, "KoufenBox", anchor, position, size);
        ui.koufenBackdrop = Fill(box, Deduction, 14);
        ui.koufenBackdrop.Enabled = false;
        var t = Text(Inset(s, box, "TextKoufen", 16, 0), "", ExamReplayUI.KoufenFont, White, UiTextAlign.MiddleCenter);
        t.Owner.SetActive(false);
        ui.textKoufen = t;
    }

    static void Hint(Scene s, SceneObject panel, ExamReplayUI ui)
    {
        ui.hintUI = At(s, panel, "HintUI", Centre, new Vector2(0, -40), new Vector2(640, 64));
        Fill(ui.hintUI, 0x0E141BE0, 14);
        ui.hintContent = Text(Inset(s, ui.hintUI, "HintContent", 16, 0), "", 24, White, UiTextAlign.MiddleCenter);
        // A long failure hint wraps rather than runs out of its box, which may be narrower than the text.
        ui.hintContent.Wrap = true;
        ui.hintUI.SetActive(false);
    }

    /// <summary>The play state at the top middle, never over the car: while paused a small badge "▶ 已暂停", at the
    /// end the end card with the end text; the play button is the badge's round button in both.</summary>
    static void PlayControls(Scene s, SceneObject panel, ExamReplayUI ui)
    {
        var top = new Vector2(0.5f, 1);
        var badge = At(s, panel, "PausedBadge", top, new Vector2(0, -ReviewLayout.StateTop), new Vector2(ReviewLayout.PausedWidth, ReviewLayout.StateHeight));
        Fill(badge, Card, 14);
        Text(Node(s, badge, "Caption", Vector2.Zero, Vector2.One, Centre, new Vector2(ReviewLayout.PlayButtonSize / 2 + 4, 0), new Vector2(-ReviewLayout.PlayButtonSize - 8, 0)),
            "已暂停", 22, White, UiTextAlign.MiddleCenter);
        badge.SetActive(false);
        ui.pausedBadge = badge;

        float size = ReviewLayout.PlayButtonSize;
        var play = At(s, panel, "PlayObj", top, new Vector2(-(ReviewLayout.PausedWidth - size) / 2 + 4, -ReviewLayout.StateTop - (ReviewLayout.StateHeight - size) / 2), new Vector2(size, size));
        Fill(play, Accent, size / 2, raycast: true);
        // The triangle's ink sits left of its advance box; nudged right to look centred.
        Text(Node(s, play, "Glyph", Vector2.Zero, Vector2.One, Centre, new Vector2(2, 0), Vector2.Zero), "▶", 30, White, UiTextAlign.MiddleCenter);
        ui.playPauseButtons.Add(play.AddBehaviour<PanelButton>());
        ui.playObj = play;
        // Nothing to play until a replay has loaded; the hint has the middle of the screen meanwhile.
        play.SetActive(false);

        ui.repalyTextObj = At(s, panel, "RepalyText", top, new Vector2(size / 2, -ReviewLayout.StateTop), new Vector2(ReviewLayout.EndWidth - size - 24, ReviewLayout.StateHeight));
        Text(ui.repalyTextObj, "回放结束，点击重新播放", 22, White, UiTextAlign.MiddleLeft);
        ui.repalyTextObj.SetActive(false);
    }

    static UiText? BottomBar(Scene s, SceneObject panel, ExamReplayUI ui, bool withTime)
    {
        var bar = Node(s, panel, "BottomBar", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 80));
        Fill(bar, Card, 0, raycast: true);

        var button = At(s, bar, "PlayPause", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(52, 52));
        Fill(button, Accent, 26, raycast: true);
        ui.playPauseButtons.Add(button.AddBehaviour<PanelButton>());
        ui.barPlayFace = Node(s, button, "Play", Vector2.Zero, Vector2.One, Centre, new Vector2(3, 0), Vector2.Zero);
        Text(ui.barPlayFace, "▶", 40, White, UiTextAlign.MiddleCenter);
        ui.barPauseFace = Stretch(s, button, "Pause");
        Fill(At(s, ui.barPauseFace, "L", Centre, new Vector2(-6, 0), new Vector2(6, 22)), White, 2);
        Fill(At(s, ui.barPauseFace, "R", Centre, new Vector2(6, 0), new Vector2(6, 22)), White, 2);
        ui.barPauseFace.SetActive(false);

        UiText? time = null;
        float left = 92;
        if (withTime)
        {
            time = Text(At(s, bar, "TextExamTime", new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(110, 40)),
                "00:00:00", 24, White, UiTextAlign.MiddleLeft);
            left += 110;
            // The exam's length beside the time played: "00:00:48 / 00:01:36".
            ui.textTotalTime = Text(At(s, bar, "TextTotalTime", new Vector2(0, 0.5f), new Vector2(left, 0), new Vector2(130, 40)),
                "/ 00:00:00", 24, Muted, UiTextAlign.MiddleLeft);
            left += 138;
        }
        // The review buttons (rate, list, signals) on the right of the subject-three bar.
        float right = withTime ? 32 + ReviewPanels.BarButtonsWidth : 32;
        // The slider's own rectangle is the hit area, taller than the track so it is easy to grab.
        var slider = Node(s, bar, "ProgressSlider", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Centre,
            new Vector2((left - right) / 2, 0), new Vector2(-(left + right), 48));
        Fill(slider, 0x00000000, 0, raycast: true);
        // Added before the slider, so the press is known when the slider reports the new value.
        ui.proHandlerBarStatus = slider.AddBehaviour<UIStatus>();
        var track = Node(s, slider, "Track", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Centre, Vector2.Zero, new Vector2(0, 8));
        Fill(track, 0xFFFFFF40, 4);
        var fill = Node(s, slider, "Fill", Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, -40));
        Fill(fill, Accent, 4);
        var handle = Node(s, slider, "Handle", Vector2.Zero, new Vector2(0, 1), Centre, Vector2.Zero, new Vector2(26, -22));
        Fill(handle, White, 13);
        var sl = slider.AddBehaviour<UiSlider>();
        sl.Fill = fill.GetBehaviour<UiRect>();
        sl.Handle = handle.GetBehaviour<UiRect>();
        sl.SetValueWithoutNotify(0);
        ui.progressSlider = sl;
        if (withTime) ui.review = ReviewPanels.Build(s, panel, bar, slider);
        return time;
    }

    internal static SceneObject Button(Scene s, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string caption, out PanelButton button)
    {
        var o = At(s, parent, name, anchor, pos, size);
        Fill(o, 0x0E141BD8, 10, raycast: true);
        Text(Stretch(s, o, "Label"), caption, 20, White, UiTextAlign.MiddleCenter);
        button = o.AddBehaviour<PanelButton>();
        return o;
    }

    // ---- building blocks, shared with the review panels ----

    internal static SceneObject Node(Scene s, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddBehaviour<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        r.SizeDelta = sizeDelta;
        return o;
    }

    /// <summary>An element of fixed size whose pivot is its anchor point.</summary>
    internal static SceneObject At(Scene s, SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        Node(s, parent, name, anchor, anchor, anchor, position, size);

    /// <summary>An element filling its parent, less <paramref name="inset"/> on every side.</summary>
    internal static SceneObject Stretch(Scene s, SceneObject parent, string name, float inset = 0) =>
        Node(s, parent, name, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    internal static SceneObject Inset(Scene s, SceneObject parent, string name, float x, float y) =>
        Node(s, parent, name, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2 * x, -2 * y));

    internal static UiImage Fill(SceneObject o, uint rgba, float radius = 0, bool raycast = false)
    {
        var img = o.AddBehaviour<UiImage>();
        img.Color = Rgba(rgba);
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        return img;
    }

    internal static UiText Text(SceneObject o, string text, int size, uint rgba, UiTextAlign align)
    {
        var t = o.AddBehaviour<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = Rgba(rgba);
        t.Alignment = align;
        t.Wrap = false;
        return t;
    }

    internal static Vector4 Rgba(uint c) => new((c >> 24) / 255f, ((c >> 16) & 0xFF) / 255f, ((c >> 8) & 0xFF) / 255f, (c & 0xFF) / 255f);
}
