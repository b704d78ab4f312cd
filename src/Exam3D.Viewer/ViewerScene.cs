using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Monitor;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer;

/// <summary>The objects of the view's scene, as built.</summary>
public sealed record ViewerSceneParts(
    DefaultScene Root, AndroidInterface Live, ExamReplay Replay, MonitorComunicator Monitor, CameraRig Rig);

/// <summary>
/// Builds the view's scene: light and sky, a plain ground until a venue is loaded, the camera rig with its view
/// toggles, the frame-rate text, the communicators the host addresses, and the scene root last, which tells the
/// host the view is up. Views are made through <see cref="ViewBuilder"/>, which sets the services first.
/// </summary>
public static class ViewerScene
{
    /// <summary>The frames a second a view asks the main loop for, until the host's <c>Diagnostics FrameRate</c>
    /// or a video export says otherwise.</summary>
    public const int FrameRate = 144;

    internal static ViewerSceneParts Compose(Scene scene)
    {
        scene.Clock.TargetFrameRate = FrameRate;
        ViewerComponents.RegisterInto(ComponentRegistry.Of(scene));
        if (scene.GetService<Engine.Rendering.Environment>() == null) scene.SetService(new Engine.Rendering.Environment());

        var sun = scene.CreateObject("Sun");
        sun.EulerAngles = new Vector3(50, 30, 0);
        var light = sun.AddBehaviour<Light>();
        light.Kind = LightKind.Directional;
        light.Color = new Vector3(1f, 0.97f, 0.9f);

        var ground = scene.CreateObject("Ground");
        // Below any venue's own ground, so the two never fight for the same pixels.
        ground.Position = new Vector3(0, -0.3f, 0);
        var groundRenderer = ground.AddBehaviour<MeshRenderer>();
        groundRenderer.Mesh = MeshBuilder.Plane(2000, 2000);
        groundRenderer.Material = Material.Colored(0.36f, 0.5f, 0.3f);

        var rig = CameraRigFactory.Create(scene);
        var platform = scene.GetService<Engine.Storage.AppSettings>()?.Platform ?? Engine.Storage.PlatformProfile.Desktop;
        if (platform == Engine.Storage.PlatformProfile.Desktop) CameraRigFactory.UseMouse(rig.FreeLook);
        var toggles = CameraRigFactory.CreateViewToggles(scene, rig.Manage);

        var canvas = UiCanvas.Root(scene);
        ReplayPanels.ScaleWithScreen(canvas);
        // Top centre: the corners belong to the view toggles and the replay panels.
        var fps = Text(scene, canvas.Owner, "TextFps", new Vector2(0.5f, 1), new Vector2(0, -6), 14);
        fps.Alignment = UiTextAlign.MiddleCenter;
        fps.Rect.SizeDelta = new Vector2(120, 20);

        var live = scene.CreateObject("AndroidInterface").AddBehaviour<AndroidInterface>();
        var replay = scene.CreateObject("ExamReplay").AddBehaviour<ExamReplay>();
        Review.ReplayFindings.Attach(replay);
        Review.Notes.ReplayNotes.Attach(replay);
        Review.ReplayGhost.Attach(replay);
        var monitor = scene.CreateObject("MonitorComunicator").AddBehaviour<MonitorComunicator>();
        scene.CreateObject("ScreenshotControl").AddBehaviour<ScreenshotControl>();
        scene.CreateObject("Diagnostics").AddBehaviour<Diagnostics>();
        scene.CreateObject("MemoryTrim").AddBehaviour<Engine.Loop.MemoryTrim>();

        live.TextMsg = Text(scene, canvas.Owner, "TextMsg", new Vector2(0, 0), new Vector2(16, 48), 16);
        live.TextLocInfo = Text(scene, canvas.Owner, "TextLocInfo", new Vector2(0, 0), new Vector2(16, 20), 16);
        live.TextMsg.Owner.SetActive(false);
        live.TextLocInfo.Owner.SetActive(false);
        live.toggle = DebugToggle(scene, canvas.Owner);
        var overlay = scene.CreateObject("StatsOverlay").AddBehaviour<StatsOverlay>();
        overlay.toggle = live.toggle;
        overlay.text = Text(scene, canvas.Owner, "TextStats", new Vector2(0, 1), new Vector2(16, -64), 14);
        overlay.text.Rect.SizeDelta = new Vector2(420, 84);
        overlay.text.Owner.SetActive(false);
        foreach (var c in new BaseComunicator[] { live, replay })
        {
            c.mainCamTransform = rig.Root;
            c.freeLookCamera = rig.FreeLook;
            c.cameraManage = rig.Manage;
        }
        var panels = ReplayPanels.Create(scene);
        replay.examReplayUI = live.examReplayUI = panels.Root;
        replay.k2ExamReplayUI = panels.K2;
        replay.k3ExamReplayUI = panels.K3;
        replay.switchCamView = toggles;
        panels.K3.BindPlayPause(replay.OnClickPlayPause);
        panels.K2.BindPlayPause(replay.OnClickPlayPause);
        // The review controls: timeline, list, signals strip, rate; the driven path; the keys for all of them.
        panels.K3.review?.Bind(replay);
        var reviewKeys = panels.Root.AddBehaviour<ReviewKeys>();
        reviewKeys.replay = replay;
        reviewKeys.controls = panels.K3.review;
        reviewKeys.path = DrivenPath.Create(scene, replay);
        // S and "分享": the picture on screen without the player's panels and buttons, and the command that reopens it.
        var share = replay.Owner.AddBehaviour<Capture.MomentShot>();
        share.Replay = replay;
        share.Controls.Add(panels.Root);
        share.Controls.Add(toggles.Owner);
        share.Controls.Add(fps.Owner);
        reviewKeys.share = share;
        panels.K3.review?.ShareButton.OnClick.AddListener(_ => share.Request());
        ReviewCamera(scene, rig, replay, panels, reviewKeys);
        monitor.mainCamTransform = rig.Root;
        var keys = scene.CreateObject("KeyboardShortcuts").AddBehaviour<KeyboardShortcuts>();
        keys.cameraManage = rig.Manage;
        keys.examReplay = replay;
        keys.monitor = monitor;
        monitor.subject = scene.GetService<ExamSettings>()?.MonitorSubject ?? MonitorComunicator.DefaultSubject;
        var controls = monitor.Owner.AddBehaviour<MonitorControls>();
        controls.monitor = monitor;
        controls.labels = MonitorLabels.Create(scene, monitor);

        var root = scene.CreateObject("DefaultScene");
        var defaultScene = root.AddBehaviour<DefaultScene>();
        defaultScene.TextFps = fps;
        defaultScene.androidInterface = live;
        defaultScene.examReplay = replay;
        defaultScene.monitorComunicator = monitor;
        live.defaultScene = replay.defaultScene = defaultScene;
        monitor.defaultScene = defaultScene;
        // The view starts live: the other communicators wait for SetMode.
        replay.Enabled = false;
        monitor.Enabled = false;
        return new ViewerSceneParts(defaultScene, live, replay, monitor, rig);
    }

    /// <summary>The replay's own camera work: the car kept in the space the review layout leaves, the orbit, and
    /// "全程" (button and key) over the whole drive. The live mode keeps the host's free look.</summary>
    static void ReviewCamera(Scene scene, CameraRig rig, ExamReplay replay, ReplayPanelParts panels, ReviewKeys keys)
    {
        var framing = rig.Root.AddBehaviour<ReviewFraming>();
        framing.manage = rig.Manage;
        if (panels.K3.layout != null) panels.K3.layout.framing = framing;
        var orbit = rig.Root.AddBehaviour<ReplayOrbit>();
        orbit.manage = rig.Manage;
        orbit.framing = framing;
        orbit.enabledWhen = () => replay.IsLive;
        orbit.venue = () => SharedModels.Of(scene).venueObj;
        var whole = rig.Root.AddBehaviour<WholeDriveView>();
        whole.manage = rig.Manage;
        whole.framing = framing;
        whole.orbit = orbit;
        whole.enabledWhen = () => replay.IsLive;
        var path = keys.path!;
        whole.drive = path.WholeDrive;
        var layout = panels.K3.layout;
        if (layout != null)
            whole.freeArea = () =>
            {
                var size = layout.panel!.Size;
                var f = layout.FreeArea;
                return size.X > 0 && size.Y > 0 && f.Width > 0 && f.Height > 0
                    ? (new Vector2(f.X / size.X, f.Y / size.Y), new Vector2((f.X + f.Width) / size.X, (f.Y + f.Height) / size.Y))
                    : (Vector2.Zero, Vector2.One);
            };
        // From high above, the path is drawn a few pixels wide rather than its own width.
        var ribbon = path.path!;
        float width = ribbon.Width;
        void Widen(float w)
        {
            if (ribbon.Width == w) return;
            ribbon.Width = w;
            // The ribbon is made at its width when uploaded: the same points again make it anew.
            ribbon.SetPoints([.. ribbon.Points], [.. ribbon.Colors]);
        }
        whole.Framed += distance =>
        {
            Widen(MathF.Max(width, distance * DrivenPath.WidthPerDistance));
            path.pins!.Size = MathF.Max(1, distance * DrivenPath.MarkerPerDistance);
        };
        whole.Changed += on =>
        {
            if (on) return;
            Widen(width);
            path.pins!.Size = 1;
        };
        keys.whole = whole;
        if (panels.K3.review is { } review)
        {
            review.WholeDriveButton.OnClick.AddListener(_ => whole.Toggle());
            whole.Changed += review.ShowWholeDrive;
        }
        // Seen from above, every deduction marker shows.
        path.pins!.seenFromAbove = () => rig.Manage.isTopView;
    }

    /// <summary>The debug toggle, top left, hidden until debug mode: when on, the frame figures show below it.</summary>
    static UiToggle DebugToggle(Scene scene, SceneObject parent)
    {
        var o = scene.CreateObject("ToggleDebug", parent);
        var rect = o.AddBehaviour<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(16, -16);
        rect.SizeDelta = new Vector2(96, 40);
        var mark = ToggleLook.Add(scene, o);
        var label = Text(scene, o, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, 18);
        label.Rect.SizeDelta = new Vector2(96, 40);
        label.Alignment = UiTextAlign.MiddleCenter;
        label.Text = "性能";
        var toggle = o.AddBehaviour<UiToggle>();
        toggle.Checkmark = mark;
        o.SetActive(false);
        return toggle;
    }

    static UiText Text(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 position, int size)
    {
        var o = scene.CreateObject(name, parent);
        var rect = o.AddBehaviour<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(600, size + 8);
        var text = o.AddBehaviour<UiText>();
        text.FontSize = size;
        text.Color = new Vector4(1, 1, 1, 0.9f);
        return text;
    }
}
