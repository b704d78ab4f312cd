using System.Numerics;
using Exam3D.Engine;

namespace Exam3D.Viewer.Camera;

/// <summary>
/// Keeps the car in the part of the picture the review panels leave free: the camera slides down in its own
/// plane by <see cref="Raise"/> of the picture's height (the car rises on screen by as much, the view's
/// direction unchanged), and sideways and up by a pan. Runs after the rig's own step each frame and keeps the
/// distance the rig set; with no raise and no pan the camera sits exactly where the rig put it.
/// </summary>
public sealed class ReviewFraming : Behaviour
{
    public CameraManage? manage;
    /// <summary>Share of the picture's height the car is raised by, 0 for none.</summary>
    public float Raise { get; set; }
    /// <summary>The camera's offset in its own plane, metres (x right, y up); a pan moves the view the other way.</summary>
    public Vector2 Pan { get; set; }
    /// <summary>While set the raise is not applied: a view framed to hold a whole drive is framed on the whole picture.</summary>
    public bool Centred { get; set; }

    Vector2 applied;

    /// <summary>The camera's offset in its plane for <paramref name="raise"/> at <paramref name="distance"/> metres
    /// from the pivot with a vertical field of view of <paramref name="fieldOfView"/> degrees.</summary>
    public static float RaiseOffset(float raise, float distance, float fieldOfView) =>
        2 * raise * distance * MathF.Tan(fieldOfView * MathF.PI / 360f);

    protected override void OnAfterUpdate()
    {
        var cam = manage?.camTrans;
        if (cam == null) return;
        var p = cam.LocalPosition;
        float distance = MathF.Abs(p.Z);
        float fov = cam.GetBehaviour<Engine.Rendering.Camera>()?.FieldOfView ?? 60f;
        var want = Pan - new Vector2(0, Centred ? 0 : RaiseOffset(Raise, distance, fov));
        // Nothing to do while the rig's own placement stands (a plain live view never gets here with an offset).
        if (want == applied && p.X == want.X && p.Y == want.Y) return;
        cam.LocalPosition = new Vector3(want.X, want.Y, p.Z);
        applied = want;
    }
}
