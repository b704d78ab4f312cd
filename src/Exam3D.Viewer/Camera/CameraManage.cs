using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Physics;

namespace Exam3D.Viewer.Camera;

/// <summary>
/// Owns the camera rig: five preset views approached smoothly after each frame's updates, the camera's
/// distance, and the per-frame free-look step while free look is on. Preset vectors: x = pitch of the
/// horizontal pivot, y = yaw of the vertical pivot, z unused.
/// </summary>
public sealed class CameraManage : Behaviour
{
    public Vector3 frontViewRot, backViewRot, leftFrontViewRot, rightFrontViewRot, topViewRot;
    public bool openFreeLook;
    public float topViewH = 12f;
    public float smooth = 0.3f;
    public float distance = 5f;
    public int lineOfSightMask;

    public FreeLookCamera? m_FreeLookCamera;
    public SceneObject? pivotVertical, pivotHorizontal, camTrans;
    public Vector3 targetRot;
    public bool isSwitchView;
    public bool isTopView;

    protected override void OnCreate()
    {
        m_FreeLookCamera = Owner.GetBehaviour<FreeLookCamera>();
        pivotVertical = Owner.GetChild(0);
        pivotHorizontal = pivotVertical?.GetChild(0);
        camTrans = pivotHorizontal?.GetChild(0);
    }

    /// <summary>The preset view the rig starts in, and every replay with it.</summary>
    public PresetView firstView = PresetView.Back;

    /// <summary>Heads for <see cref="firstView"/>, unless a view was chosen before the first frame (the monitor's
    /// whole venue, asked for as soon as the cars are loaded): that one stands.</summary>
    protected override void OnBeforeFirstFrame()
    {
        if (CurrentView == null) SwitchTo(firstView);
    }

    /// <summary>The preset view shown or being approached; none once free look has turned the rig away from it.</summary>
    public PresetView? CurrentView { get; private set; }

    /// <summary>Raised whenever <see cref="CurrentView"/> changes, however the view was chosen.</summary>
    public event Action<PresetView?>? ViewChanged;

    protected override void OnFrame()
    {
        if (!openFreeLook) return;
        var free = m_FreeLookCamera!;
        // A preset view on its way must get there: free look holds still until the transition is done,
        // or its step would put the pivots back at its own angles every frame.
        free.holdTurning = isSwitchView;
        float v = free.verticalAngle, h = free.horizontalAngle;
        free.moveCamra();
        if (free.verticalAngle != v || free.horizontalAngle != h) SetCurrentView(null);
    }

    /// <summary>The rig has been turned or framed by hand: no preset view is lit, and a transition on its way stops.</summary>
    public void LeaveView()
    {
        isSwitchView = false;
        SetCurrentView(null);
    }

    /// <summary>Lights <paramref name="view"/> again without moving the rig: a view set aside is given back as it was.</summary>
    public void MarkView(PresetView? view) => SetCurrentView(view);

    void SetCurrentView(PresetView? view)
    {
        if (CurrentView == view) return;
        CurrentView = view;
        ViewChanged?.Invoke(view);
    }

    /// <summary>Chooses one of the five preset views.</summary>
    public void SwitchTo(PresetView view)
    {
        switch (view)
        {
            case PresetView.Front: SwitchToFrontView(); break;
            case PresetView.Back: SwitchToBackView(); break;
            case PresetView.LeftFront: SwitchToLeftFrontView(); break;
            case PresetView.RightFront: SwitchToRightFrontView(); break;
            case PresetView.Top: SwitchToTopView(); break;
        }
    }

    protected override void OnAfterUpdate()
    {
        if (isSwitchView) TransitionStep();
    }

    public void SwitchToFrontView() => SwitchTo(PresetView.Front, frontViewRot);
    public void SwitchToBackView() => SwitchTo(PresetView.Back, backViewRot);
    public void SwitchToLeftFrontView() => SwitchTo(PresetView.LeftFront, leftFrontViewRot);
    public void SwitchToRightFrontView() => SwitchTo(PresetView.RightFront, rightFrontViewRot);

    public void SwitchToTopView()
    {
        targetRot = topViewRot;
        isSwitchView = true;
        isTopView = true;
        ResetCamLocalPosition(topViewH);
        m_FreeLookCamera?.StartZoomAt(topViewH);
        SetCurrentView(PresetView.Top);
    }

    void SwitchTo(PresetView name, Vector3 view)
    {
        targetRot = view;
        isSwitchView = true;
        isTopView = false;
        ResetCamLocalPosition(m_FreeLookCamera!.m_TargetDistanceMax);
        m_FreeLookCamera.StartZoomAt(m_FreeLookCamera.m_TargetDistanceMax);
        SetCurrentView(name);
    }

    public void ResetCamLocalPosition(float distance) => camTrans!.LocalPosition = new Vector3(0, 0, -distance);

    public void SetCamLocalPosition(float topViewH, float camToTargetDis) => ResetCamLocalPosition(isTopView ? topViewH : camToTargetDis);

    /// <summary>Distance from <paramref name="target"/> along <paramref name="direction"/> to the first hit on
    /// <see cref="lineOfSightMask"/>, or <see cref="distance"/> when nothing is that close.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        var ray = Scene.GetService<IRaycaster>() ?? NoHitRaycaster.Instance;
        var hit = ray.Raycast(target, direction, distance, lineOfSightMask);
        return hit?.Distance ?? distance;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>A preset view on its way is there at once (a video export's first frame shows the view settled,
    /// however many frames its loading took).</summary>
    public void CompleteTransition()
    {
        if (isSwitchView) Arrive();
    }

    /// <summary>A plain blend of the read-back angles: from 350 towards 10 it turns back through 180.</summary>
    void TransitionStep()
    {
        float y0 = pivotVertical!.LocalEulerAngles.Y;
        pivotVertical.LocalRotation = Euler.ToQuaternion(0, Lerp(y0, targetRot.Y, smooth), 0);
        float x0 = pivotHorizontal!.LocalEulerAngles.X;
        pivotHorizontal.LocalRotation = Euler.ToQuaternion(Lerp(x0, targetRot.X, smooth), 0, 0);

        float yaw = pivotVertical.LocalEulerAngles.Y, pitch = pivotHorizontal.LocalEulerAngles.X;
        if (Math.Abs(yaw - targetRot.Y) < 0.1f && Math.Abs(pitch - targetRot.X) < 0.1f) Arrive();
    }

    void Arrive()
    {
        pivotVertical!.LocalRotation = Euler.ToQuaternion(0, targetRot.Y, 0);
        pivotHorizontal!.LocalRotation = Euler.ToQuaternion(targetRot.X, 0, 0);
        isSwitchView = false;
        m_FreeLookCamera!.verticalAngle = targetRot.X;
        m_FreeLookCamera.horizontalAngle = targetRot.Y;
    }
}
