using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Camera;

/// <summary>
/// "全程": the whole driven path with its deduction markers, seen from straight above. The rig leaves the car
/// and hangs over the drive, far enough up that every point of it is in the part of the picture the panels
/// leave free (<see cref="freeArea"/>), framed again when a panel opens or closes; choosing it again gives back
/// the view before, exactly as it was. Choosing a preset view meanwhile goes back to the car in that view.
/// </summary>
public sealed class WholeDriveView : Behaviour
{
    /// <summary>Room round the drive, as a share of its extent.</summary>
    const float Margin = 1.08f;

    public CameraManage? manage;
    public ReviewFraming? framing;
    public ReplayOrbit? orbit;
    /// <summary>Every point the view must hold: the path and the markers.</summary>
    public Func<IEnumerable<Vector3>>? drive;
    public Func<bool>? enabledWhen;
    /// <summary>The part of the picture left free, as shares of its width and height from the bottom-left; the whole picture by default.</summary>
    public Func<(Vector2 Min, Vector2 Max)>? freeArea;
    /// <summary>Raised with the camera's distance above the drive when it is framed: the path is drawn wider from afar.</summary>
    public event Action<float>? Framed;

    public bool IsOn { get; private set; }
    /// <summary>Raised when the view is taken or left.</summary>
    public event Action<bool>? Changed;

    sealed record Before(SceneObject? Parent, Vector3 Position, Quaternion Rotation, Quaternion Yaw, Quaternion Pitch,
        Vector3 Camera, PresetView? View, bool TopView, Vector3 TargetRot, bool Switching, Vector2 Pan, bool Orbiting);
    Before? before;
    bool listening;
    List<Vector3> points = new();
    (Vector2 Min, Vector2 Max) framedOn;

    public void Toggle()
    {
        if (IsOn) GiveBack();
        else Take();
    }

    protected override void OnDestroyed()
    {
        if (listening && manage != null) manage.ViewChanged -= OnViewChanged;
    }

    protected override void OnFrame()
    {
        if (manage != null && !listening) { manage.ViewChanged += OnViewChanged; listening = true; }
        // The replay has gone (another mode, another exam's car): the view before is given back with it.
        if (IsOn && (!(enabledWhen?.Invoke() ?? true) || manage?.Owner.Parent != null)) GiveBack();
        // A panel opened or closed: the drive is framed on the space left.
        if (IsOn && Free() != framedOn) FrameDrive();
    }

    (Vector2 Min, Vector2 Max) Free() => freeArea?.Invoke() ?? (Vector2.Zero, Vector2.One);

    void OnViewChanged(PresetView? view)
    {
        if (!IsOn || view == null || before == null) return;
        // A preset view: back on the car, turning there from here.
        var rig = manage!.Owner;
        if (SceneObject.Exists(before.Parent)) rig.SetParent(before.Parent);
        rig.LocalPosition = before.Position;
        rig.LocalRotation = before.Rotation;
        Leave();
    }

    void Take()
    {
        var m = manage;
        if (m?.pivotVertical == null || m.pivotHorizontal == null || m.camTrans == null || drive == null) return;
        points = drive().ToList();
        if (points.Count == 0) return;
        var rig = m.Owner;
        before = new Before(rig.Parent, rig.LocalPosition, rig.LocalRotation, m.pivotVertical.LocalRotation, m.pivotHorizontal.LocalRotation,
            m.camTrans.LocalPosition, m.CurrentView, m.isTopView, m.targetRot, m.isSwitchView, framing?.Pan ?? Vector2.Zero, orbit?.Orbiting ?? false);
        IsOn = true;
        m.LeaveView();
        m.isTopView = true;
        if (framing != null) { framing.Pan = Vector2.Zero; framing.Centred = true; }

        rig.SetParent(null);
        rig.Rotation = Quaternion.Identity;
        m.pivotVertical.LocalRotation = Quaternion.Identity;
        m.pivotHorizontal.LocalRotation = Euler.ToQuaternion(90, 0, 0);
        m.m_FreeLookCamera?.InitDatas(90, 0);
        FrameDrive();
        Changed?.Invoke(true);
    }

    /// <summary>Looking straight down with the venue's +z up the picture: the camera over the drive at the height
    /// where its box fills the free part of the picture, that part's middle over the box's middle.</summary>
    void FrameDrive()
    {
        var m = manage!;
        var rig = m.Owner;
        var (freeMin, freeMax) = framedOn = Free();
        var half = Vector2.Max((freeMax - freeMin) / 2, new Vector2(0.05f));
        var middle = (freeMin + freeMax) / 2;
        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        var camera = m.camTrans!.GetBehaviour<Engine.Rendering.Camera>();
        float tan = MathF.Tan((camera?.FieldOfView ?? 60f) * MathF.PI / 360f);
        var screen = Scene.GetService<IScreen>();
        float aspect = screen is { Height: > 0 } ? screen.Width / (float)screen.Height : 16f / 9f;
        // The ground's half extent seen at depth D is D·tan·aspect across and D·tan up; the free part is a share of it.
        float groundY = min.Y;
        float depth = MathF.Max((max.X - min.X) / 2 * Margin / (2 * half.X * tan * aspect), (max.Z - min.Z) / 2 * Margin / (2 * half.Y * tan));
        // Points above the ground (a ramp) are nearer the camera and spread wider: the depth is measured to the highest.
        depth += max.Y - groundY;
        var shift = new Vector2((middle.X - 0.5f) * 2 * depth * tan * aspect, (middle.Y - 0.5f) * 2 * depth * tan);
        rig.Position = new Vector3((min.X + max.X) / 2 - shift.X, groundY, (min.Z + max.Z) / 2 - shift.Y);
        float pivotAbove = m.pivotVertical!.Position.Y - groundY;
        float d = MathF.Max(ReplayOrbit.NearestDistance, depth - pivotAbove);
        m.camTrans.LocalPosition = new Vector3(0, 0, -d);
        Framed?.Invoke(d + pivotAbove);
    }

    /// <summary>Back to the view before, as it was: on the car, at its angles, distance, pan and lit button.</summary>
    public void GiveBack()
    {
        if (!IsOn || before == null || manage == null) return;
        var m = manage;
        var rig = m.Owner;
        var b = before;
        if (SceneObject.Exists(b.Parent)) rig.SetParent(b.Parent);
        rig.LocalPosition = b.Position;
        rig.LocalRotation = b.Rotation;
        m.pivotVertical!.LocalRotation = b.Yaw;
        m.pivotHorizontal!.LocalRotation = b.Pitch;
        m.camTrans!.LocalPosition = b.Camera;
        m.isTopView = b.TopView;
        m.targetRot = b.TargetRot;
        m.isSwitchView = b.Switching;
        m.MarkView(b.View);
        Leave();
        if (framing != null) framing.Pan = b.Pan;
        if (b.Orbiting && orbit != null && !orbit.Orbiting) orbit.Resume();
    }

    void Leave()
    {
        IsOn = false;
        before = null;
        if (framing != null) { framing.Centred = false; framing.Pan = Vector2.Zero; }
        Changed?.Invoke(false);
    }
}
