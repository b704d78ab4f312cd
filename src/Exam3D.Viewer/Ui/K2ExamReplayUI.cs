using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using RenderCamera = Exam3D.Engine.Rendering.Camera;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The subject-two replay panel: the common controls, the list of exam items (picking one hands its records to
/// the caller), and the top-view track display, drawn by a top-view camera into a render texture, which can be
/// switched to a full-screen layout turned a quarter for landscape viewing.
/// </summary>
public sealed class K2ExamReplayUI : ExamReplayUI
{
    public ListView? k2ActionList;
    public UiToggleGroup? k2ActionGroup;
    public K2ActionItem? K2ActionItem;
    public RenderTexture? topCameraTexture;
    public UiRect? trackRectTrans;
    public UiRect? portraitView;
    public UiRect? landscapeView;
    public SceneObject? fullScreenObj;
    public SceneObject? exitFullScreenObj;
    public SceneObject? topLineObj;
    bool isLandscape;

    /// <summary>The camera that draws into <see cref="topCameraTexture"/>; it runs only while this panel is shown,
    /// and hovers over the loaded car.</summary>
    public RenderCamera? topCamera;

    internal bool IsLandscape => isLandscape;

    public override void onInit(Action<float> onProgressChanged)
    {
        progressSlider!.OnValueChanged.AddListener(onProgressChanged);
        k2ActionList!.RemoveAllItems();
        OnClickExitFullScreen();
    }

    public override void updateProgress(float progress) => progressSlider!.Value = progress;

    public override void onPlay()
    {
        Show(playObj, false);
        Show(repalyTextObj, false);
        Show(playEndBgObj, false);
        Show(topLineObj, false);
    }

    public override void onPause()
    {
        Show(playObj, true);
        if (isLandscape) Show(topLineObj, true);
    }

    public override void onFinish()
    {
        Show(playObj, true);
        Show(repalyTextObj, true);
        Show(playEndBgObj, true);
        if (isLandscape) Show(topLineObj, true);
    }

    /// <summary>Fills the item list, one row per item, and selects the first.</summary>
    public void iniTracks(List<TrackListBean> trackList, OnItemSelected? onItemSelected)
    {
        UiToggle? first = null;
        int serial = 1;
        foreach (var bean in trackList)
        {
            var row = CopyRow();
            row.setContent(k2ActionGroup, bean, serial++, onItemSelected);
            k2ActionList!.AddItem(row.Owner.GetBehaviour<UiRect>()!, -1);
            first ??= row.toggle;
        }
        if (first != null) first.IsOn = true;
    }

    K2ActionItem CopyRow()
    {
        var parent = k2ActionList!.Content?.Owner ?? k2ActionList.Owner;
        var o = ViewerUiTemplates.Of(Scene).Instantiate(Ui.K2ActionItem.TemplateName, Scene, parent)
                ?? throw new InvalidOperationException("the item row template is missing");
        o.SetActive(true);
        return o.GetBehaviour<K2ActionItem>()!;
    }

    public void OnClickFullScreen()
    {
        var screen = Scene.GetService<IScreen>();
        var screenSize = screen != null ? new Vector2(screen.Width, screen.Height) : UiCanvas.DefaultSize;
        Log.Info("ScreenHeight:" + (int)screenSize.Y + "  Width:" + (int)screenSize.X);
        var land = landscapeView!.Size;
        Recreate((int)land.Y, (int)land.X);

        isLandscape = true;
        landscapeView.Owner.SetActive(true);
        trackRectTrans!.SetParent(landscapeView.Owner, keepPlacement: true);
        trackRectTrans.Size = new Vector2(land.Y, land.X);
        trackRectTrans.Rotation = -90;
        trackRectTrans.AnchoredPosition = new Vector2(0.5f * land.X, -0.5f * land.Y);

        portraitView!.Owner.SetActive(false);
        Show(fullScreenObj, false);
        Show(exitFullScreenObj, true);
    }

    public void OnClickExitFullScreen()
    {
        var portrait = portraitView!.Size;
        Recreate((int)portrait.X, (int)portrait.Y);

        isLandscape = false;
        Show(topLineObj, false);
        portraitView.Owner.SetActive(true);
        trackRectTrans!.SetParent(portraitView.Owner, keepPlacement: true);
        // Back under the frame's own buttons.
        trackRectTrans.Owner.SiblingIndex = 0;
        trackRectTrans.Rotation = 0;

        landscapeView!.Owner.SetActive(false);
        Show(fullScreenObj, true);
        Show(exitFullScreenObj, false);
    }

    void Recreate(int width, int height)
    {
        var t = topCameraTexture!;
        t.Release();
        // A view not laid out yet has no size; the texture keeps at least one pixel.
        t.SetSize(Math.Max(1, width), Math.Max(1, height));
        t.Create();
    }

    protected override void OnEnabled() { if (topCamera != null) topCamera.Enabled = true; }
    protected override void OnDisabled() { if (topCamera != null) topCamera.Enabled = false; }

    protected override void OnAfterUpdate()
    {
        base.OnAfterUpdate();
        var car = SharedModels.Of(Scene).carTransform;
        if (topCamera != null && SceneObject.Exists(car))
        {
            var p = car!.Position;
            var o = topCamera.Owner;
            o.Position = new Vector3(p.X, o.Position.Y, p.Z);
        }
    }
}
