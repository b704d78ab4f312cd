using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;

using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Camera;

/// <summary>The camera rig as built: the chain of objects and the behaviours on it.</summary>
public sealed record CameraRig(
    SceneObject Root, SceneObject PivotVertical, SceneObject PivotHorizontal, SceneObject MainCamera,
    Engine.Rendering.Camera Camera, FreeLookCamera FreeLook, CameraManage Manage);

/// <summary>
/// Builds the scene's camera rig "CameraRig" → "PivotVertical" → "PivotHorizontal" → "MainCamera" and the
/// on-screen view toggles. The preset views are this scene's values.
/// </summary>
public static class CameraRigFactory
{
    // Pitch, yaw, unused. The camera hangs behind the horizontal pivot, so yaw 0 looks at the car from behind;
    // the diagonal views are a little higher so that the car's side and roof both show.
    public static readonly Vector3 FrontView = new(15, 180, 0);
    public static readonly Vector3 BackView = new(15, 0, 0);
    public static readonly Vector3 LeftFrontView = new(22, 135, 0);
    public static readonly Vector3 RightFrontView = new(22, 225, 0);
    public static readonly Vector3 TopView = new(90, 0, 0);

    /// <summary>Height of the rig's turning point above the car's origin, metres.</summary>
    public const float PivotHeight = 0.9f;

    /// <summary>The toggle names and their captions, in display order.</summary>
    public static readonly (string Name, string Caption)[] ViewToggles =
    [
        ("ToggleFront", "前视"), ("ToggleBack", "后视"), ("ToggleLeftFront", "左前"), ("ToggleRightFront", "右前"), ("ToggleTop", "俯视"),
    ];

    public static CameraRig Create(Scene scene, SceneObject? parent = null)
    {
        var root = scene.CreateObject("CameraRig", parent);
        root.SetActive(false);
        var vertical = scene.CreateObject("PivotVertical", root);
        // The rig turns about a point at the car's mid height, not its ground-level origin, so a level view
        // looks at the car from eye height instead of from the road surface.
        vertical.LocalPosition = new Vector3(0, PivotHeight, 0);
        var horizontal = scene.CreateObject("PivotHorizontal", vertical);
        var cam = scene.CreateObject("MainCamera", horizontal);
        cam.LocalPosition = new Vector3(0, 0, -5);
        var camera = cam.AddBehaviour<Engine.Rendering.Camera>();
        var free = root.AddBehaviour<FreeLookCamera>();
        var manage = root.AddBehaviour<CameraManage>();
        manage.frontViewRot = FrontView;
        manage.backViewRot = BackView;
        manage.leftFrontViewRot = LeftFrontView;
        manage.rightFrontViewRot = RightFrontView;
        manage.topViewRot = TopView;
        root.SetActive(true);
        return new CameraRig(root, vertical, horizontal, cam, camera, free, manage);
    }

    /// <summary>Lowest free-look pitch with a mouse, degrees: the camera stays above the road instead of sinking into it.</summary>
    public const float MouseLowestPitch = 5f;

    /// <summary>
    /// Free look as a mouse user expects it: the rig turns only while the primary button is held (a plain
    /// move of the pointer on its way to a button must not swing the camera), and the wheel zooms.
    /// </summary>
    public static void UseMouse(FreeLookCamera free)
    {
        free.m_PressDownMove = true;
        free.m_OpenScale = true;
        free.m_VerticalAngleMin = MouseLowestPitch;
    }

    /// <summary>The row of five view toggles at the top-right of <paramref name="canvas"/> (the UI root by default),
    /// wired to <paramref name="manage"/>; "ToggleBack" starts on, as the rig starts in the back view.</summary>
    public static SwitchCamView CreateViewToggles(Scene scene, CameraManage manage, UiCanvas? canvas = null)
    {
        canvas ??= UiCanvas.Root(scene);
        var row = scene.CreateObject("ViewToggles", canvas.Owner);
        row.SetActive(false);
        var rect = row.AddBehaviour<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(1, 1);
        rect.AnchoredPosition = new Vector2(-16, -16);
        var layout = row.AddBehaviour<UiHorizontalLayout>();
        layout.Spacing = 8;
        row.AddBehaviour<UiContentSizeFitter>();
        var group = row.AddBehaviour<UiToggleGroup>();

        foreach (var (name, caption) in ViewToggles)
        {
            var t = scene.CreateObject(name, row);
            t.AddBehaviour<UiRect>().SizeDelta = new Vector2(72, 40);
            var mark = ToggleLook.Add(scene, t);

            var label = scene.CreateObject("Label", t);
            var lr = label.AddBehaviour<UiRect>();
            lr.AnchorMin = Vector2.Zero; lr.AnchorMax = Vector2.One; lr.SizeDelta = Vector2.Zero;
            var text = label.AddBehaviour<UiText>();
            text.Text = caption;
            text.FontSize = 20;
            text.Alignment = UiTextAlign.MiddleCenter;
            text.Wrap = false;

            var toggle = t.AddBehaviour<UiToggle>();
            toggle.Checkmark = mark;
            toggle.SetIsOnWithoutNotify(name == "ToggleBack");
            toggle.Group = group;
        }

        var sw = row.AddBehaviour<SwitchCamView>();
        sw.toggleGroup = group;
        sw.cameraManage = manage;
        row.SetActive(true);
        return sw;
    }
}
