using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Camera;

/// <summary>
/// "全程": the whole driven path with its deduction markers, seen from straight above. The rig leaves the car
/// and hangs over the middle of the drive, far enough up that every point of it is in the picture; choosing it
/// again gives back the view before, exactly as it was. Choosing a preset view meanwhile goes back to the car
/// in that view.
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

    public bool IsOn { get; private set; }
    /// <summary>Raised when the view is taken or left.</summary>
    public event Action<bool>? Changed;

    sealed record Before(SceneObject? Parent, Vector3 Position, Quaternion Rotation, Quaternion Yaw, Quaternion Pitch,
        Vector3 Camera, PresetView? View, bool TopView, Vector3 TargetRot, bool Switching, Vector2 Pan, bool Orbiting);
    Before? before;
    bool listening;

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
    }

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
        var points = drive().ToList();
        if (points.Count == 0) return;
        var rig = m.Owner;
        before = new Before(rig.Parent, rig.LocalPosition, rig.LocalRotation, m.pivotVertical.LocalRotation, m.pivotHorizontal.LocalRotation,
            m.camTrans.LocalPosition, m.CurrentView, m.isTopView, m.targetRot, m.isSwitchView, framing?.Pan ?? Vector2.Zero, orbit?.Orbiting ?? false);
        IsOn = true;
        m.LeaveView();
        m.isTopView = true;
        if (framing != null) { framing.Pan = Vector2.Zero; framing.Centred = true; }

        var min = points.Aggregate(Vector3.Min);
        var max = points.Aggregate(Vector3.Max);
        var centre = new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2);
        rig.SetParent(null);
        rig.Position = centre;
        rig.Rotation = Quaternion.Identity;
        m.pivotVertical.LocalRotation = Quaternion.Identity;
        m.pivotHorizontal.LocalRotation = Euler.ToQuaternion(90, 0, 0);
        m.m_FreeLookCamera?.InitDatas(90, 0);
        float pivotY = m.pivotVertical.Position.Y;
        m.camTrans.LocalPosition = new Vector3(0, 0, -DistanceToHold(points, new Vector2(centre.X, centre.Z), pivotY));
        Changed?.Invoke(true);
    }

    /// <summary>How far above the pivot (at height <paramref name="pivotY"/> over <paramref name="centre"/>) the
    /// camera, looking straight down with the venue's +z up the picture, must be to hold every point.</summary>
    float DistanceToHold(List<Vector3> points, Vector2 centre, float pivotY)
    {
        var camera = manage!.camTrans!.GetBehaviour<Engine.Rendering.Camera>();
        float tan = MathF.Tan((camera?.FieldOfView ?? 60f) * MathF.PI / 360f);
        var screen = Scene.GetService<IScreen>();
        float aspect = screen is { Height: > 0 } ? screen.Width / (float)screen.Height : 16f / 9f;
        float d = ReplayOrbit.NearestDistance;
        foreach (var p in points)
        {
            float across = MathF.Abs(p.X - centre.X) * Margin / (tan * aspect);
            float up = MathF.Abs(p.Z - centre.Y) * Margin / tan;
            d = MathF.Max(d, MathF.Max(across, up) - (pivotY - p.Y));
        }
        return d;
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
