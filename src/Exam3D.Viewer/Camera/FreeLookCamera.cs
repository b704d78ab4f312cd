using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Camera;

/// <summary>
/// Orbits the camera rig around the car by finger or mouse, and zooms with the wheel when asked.
/// Sits on the rig's root; <see cref="CameraManage"/> runs one step per frame while free look is on.
/// </summary>
public sealed class FreeLookCamera : Behaviour
{
    internal float m_TurnSpeedMouse = 1.5f;
    internal float m_TurnSpeedTouch = 0.2f;
    internal float m_VerticalAngleMax = 90f;
    internal float m_VerticalAngleMin = 0f;
    internal bool m_PressDownMove;
    internal float m_TargetDistanceMin = 2.5f;
    /// <summary>Farthest zoom distance, and the camera distance whenever zoom is off; set from the loaded car.</summary>
    public float m_TargetDistanceMax = 5f;
    internal bool m_OpenScale;

    public float verticalAngle;
    public float horizontalAngle;
    public float targetDistance;

    internal SceneObject? m_PivotVertical, m_PivotHorizontal, m_Camera;
    internal Quaternion m_PivotVerRot, m_PivotHorRot;
    internal Vector3 m_CameraPos;
    internal bool isMousePressDown;
    /// <summary>Set while a preset view is on its way: the step then turns nothing.</summary>
    internal bool holdTurning;
    /// <summary>The distance the last preset view put the camera at; zooming out stops there or at
    /// <see cref="m_TargetDistanceMax"/>, whichever is farther (the top view sits farther than the others).</summary>
    float presetDistance;

    protected override void OnCreate()
    {
        m_Camera = Owner.GetBehaviourInSubtree<Engine.Rendering.Camera>(includeInactive: true)?.Owner;
        m_PivotVertical = Owner.GetChild(0);
        m_PivotHorizontal = m_PivotVertical?.GetChild(0);
        if (m_PivotVertical != null) m_PivotVerRot = m_PivotVertical.LocalRotation;
        if (m_PivotHorizontal != null) m_PivotHorRot = m_PivotHorizontal.LocalRotation;
        if (m_Camera != null) m_CameraPos = m_Camera.LocalPosition;
        targetDistance = m_TargetDistanceMax;
    }

    /// <summary>One free-look step.</summary>
    public void moveCamra()
    {
        var input = InputState.Of(Scene);
        // A press on a button or the progress bar is for the panel, not a drag of the view.
        if (input.GetMouseButtonDown(0)) isMousePressDown = !(m_PressDownMove && UiCanvas.IsPointerOverUi(Scene));
        else if (input.GetMouseButtonUp(0)) isMousePressDown = false;
        // A quick click, pressed and released within the frame, leaves the button up: no drag goes on after it.
        if (input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0) && !input.GetMouseButton(0)) isMousePressDown = false;

        bool fingerMoved = input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Moved;
        if (!holdTurning && (!m_PressDownMove || isMousePressDown || fingerMoved))
        {
            HandleRotationMovement(input);
            if (!m_OpenScale) SetCameraDistance(m_TargetDistanceMax);
        }
        if (m_OpenScale) HandleScaleMovement(input);
    }

    public void InitDatas(float verticalAngle, float horizontalAngle)
    {
        this.verticalAngle = verticalAngle;
        this.horizontalAngle = horizontalAngle;
    }

    void HandleRotationMovement(InputState input)
    {
        if (Clock.TimeScale == 0) return;
        float dx, dy;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            var d = input.GetTouch(0).DeltaPosition;
            dx = d.X * m_TurnSpeedTouch;
            dy = d.Y * m_TurnSpeedTouch;
        }
        else
        {
            dx = input.GetAxis(InputState.MouseXAxis) * m_TurnSpeedMouse;
            dy = input.GetAxis(InputState.MouseYAxis) * m_TurnSpeedMouse;
        }
        verticalAngle = Math.Clamp(verticalAngle - dy, m_VerticalAngleMin, m_VerticalAngleMax);
        horizontalAngle += dx;
        m_PivotHorRot = Euler.ToQuaternion(verticalAngle, 0, 0);
        m_PivotVerRot = Euler.ToQuaternion(0, horizontalAngle, 0);
        if (m_PivotHorizontal != null) m_PivotHorizontal.LocalRotation = m_PivotHorRot;
        if (m_PivotVertical != null) m_PivotVertical.LocalRotation = m_PivotVerRot;
    }

    /// <summary>A preset view put the camera at <paramref name="distance"/>: zooming goes on from there.</summary>
    public void StartZoomAt(float distance)
    {
        presetDistance = distance;
        targetDistance = distance;
    }

    void HandleScaleMovement(InputState input)
    {
        // Only a turned wheel zooms: a still wheel leaves the distance a preset view has set.
        float wheel = input.GetAxis(InputState.ScrollWheelAxis);
        if (wheel == 0) return;
        float farthest = Math.Max(m_TargetDistanceMax, presetDistance);
        targetDistance = Math.Clamp(targetDistance - wheel, m_TargetDistanceMin, farthest);
        SetCameraDistance(targetDistance);
    }

    void SetCameraDistance(float d)
    {
        m_CameraPos = new Vector3(0, 0, -d);
        if (m_Camera != null) m_Camera.LocalPosition = m_CameraPos;
    }
}
