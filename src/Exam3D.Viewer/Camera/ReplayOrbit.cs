using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Camera;

/// <summary>
/// Looking around in a replay: a drag with the left button turns the rig about the car, a drag with the right
/// or middle button pans, the wheel zooms from <see cref="NearestDistance"/> out to where the whole venue is in
/// view. The orbit starts with the first drag (no preset view is lit then) and ends when a preset view is
/// chosen; the wheel alone keeps the preset lit. It never runs while the host has switched free look on: that
/// free look is the host's.
/// </summary>
public sealed class ReplayOrbit : Behaviour
{
    public const float NearestDistance = 2f, DegreesPerPixel = 0.3f, LowestPitch = 5f, HighestPitch = 90f;
    /// <summary>The distance shrinks by e^(−this) per unit of the wheel's axis.</summary>
    const float ZoomPerWheelUnit = 0.4f;
    /// <summary>Room round the venue when zoomed all the way out.</summary>
    const float VenueMargin = 1.05f;
    /// <summary>How far out the wheel goes when no venue is loaded, metres.</summary>
    const float NoVenueDistance = 300f;

    public CameraManage? manage;
    public ReviewFraming? framing;
    /// <summary>True while the replay is on screen; the orbit is off otherwise.</summary>
    public Func<bool>? enabledWhen;
    /// <summary>The venue, whose extent bounds the zoom.</summary>
    public Func<SceneObject?>? venue;

    /// <summary>True from the first drag until a preset view is chosen.</summary>
    public bool Orbiting { get; private set; }
    float yaw, pitch;
    int dragButton = -1;
    Vector2 last;
    bool listening;
    SceneObject? boundsOf;
    (Vector3 Min, Vector3 Max)? bounds;

    protected override void OnDestroyed()
    {
        if (listening && manage != null) manage.ViewChanged -= OnViewChanged;
    }

    void OnViewChanged(PresetView? view)
    {
        if (view != null && Orbiting) End();
    }

    public bool Allowed => manage != null && !manage.openFreeLook && (enabledWhen?.Invoke() ?? false);

    protected override void OnFrame()
    {
        if (manage == null) return;
        if (!listening) { manage.ViewChanged += OnViewChanged; listening = true; }
        if (!Allowed)
        {
            dragButton = -1;
            if (Orbiting) End();
            return;
        }
        var input = InputState.Of(Scene);
        var at = input.MousePosition;
        if (dragButton < 0)
            for (int b = 0; b < 3; b++)
                if (input.GetMouseButtonDown(b) && !UiCanvas.IsPointerOverUi(Scene))
                {
                    dragButton = b;
                    last = at;
                    break;
                }
        if (dragButton >= 0)
        {
            var d = at - last;
            last = at;
            if (d != Vector2.Zero)
            {
                if (dragButton == 0) Turn(d);
                else Pan(d);
            }
            if (!input.GetMouseButton(dragButton)) dragButton = -1;
        }
        float wheel = input.GetAxis(InputState.ScrollWheelAxis);
        if (wheel != 0 && !UiCanvas.IsPointerOverUi(Scene)) Zoom(wheel);
    }

    void Begin()
    {
        if (Orbiting) return;
        Orbiting = true;
        yaw = manage!.pivotVertical!.LocalEulerAngles.Y;
        float x = manage.pivotHorizontal!.LocalEulerAngles.X;
        pitch = x > 180 ? x - 360 : x;
        manage.LeaveView();
    }

    /// <summary>The orbit goes on from where the rig is (a view given back that was being orbited).</summary>
    public void Resume()
    {
        Orbiting = false;
        Begin();
    }

    /// <summary>The orbit is over: the pan goes, the preset view chosen takes the rig from here.</summary>
    public void End()
    {
        Orbiting = false;
        if (framing != null) framing.Pan = Vector2.Zero;
    }

    /// <summary>Dragging right turns the rig clockwise seen from above, dragging up lowers the camera towards the horizon.</summary>
    public void Turn(Vector2 pixels)
    {
        Begin();
        yaw += pixels.X * DegreesPerPixel;
        pitch = Math.Clamp(pitch - pixels.Y * DegreesPerPixel, LowestPitch, HighestPitch);
        manage!.pivotHorizontal!.LocalRotation = Euler.ToQuaternion(pitch, 0, 0);
        manage.pivotVertical!.LocalRotation = Euler.ToQuaternion(0, yaw, 0);
        manage.m_FreeLookCamera?.InitDatas(pitch, yaw);
    }

    /// <summary>The ground follows the pointer: the camera moves the other way in its plane.</summary>
    public void Pan(Vector2 pixels)
    {
        Begin();
        if (framing == null || manage?.camTrans == null) return;
        var camera = manage.camTrans.GetBehaviour<Engine.Rendering.Camera>();
        float height = Scene.GetService<IScreen>()?.Height ?? 720;
        float metresPerPixel = 2 * Distance * MathF.Tan((camera?.FieldOfView ?? 60f) * MathF.PI / 360f) / MathF.Max(1, height);
        framing.Pan -= pixels * metresPerPixel;
    }

    /// <summary>The camera's distance from the car.</summary>
    public float Distance => MathF.Abs(manage?.camTrans?.LocalPosition.Z ?? 0);

    public void Zoom(float wheel)
    {
        var cam = manage?.camTrans;
        if (cam == null) return;
        float d = Math.Clamp(MathF.Max(Distance, NearestDistance) * MathF.Exp(-wheel * ZoomPerWheelUnit), NearestDistance, FarthestDistance());
        cam.LocalPosition = cam.LocalPosition with { Z = -d };
    }

    /// <summary>The distance at which the whole venue is in the picture seen from above the car, whichever way the
    /// rig faces: a circle round the car through the venue's farthest corner fits the picture's shorter side.</summary>
    public float FarthestDistance()
    {
        var v = venue?.Invoke();
        if (v != boundsOf) { boundsOf = v; bounds = WorldBounds.Of(v); }
        var pivot = manage?.pivotVertical?.Position ?? Vector3.Zero;
        if (bounds is not { } b) return NoVenueDistance;
        float r = 0;
        foreach (var x in (ReadOnlySpan<float>)[b.Min.X, b.Max.X])
            foreach (var z in (ReadOnlySpan<float>)[b.Min.Z, b.Max.Z])
                r = MathF.Max(r, new Vector2(x - pivot.X, z - pivot.Z).Length());
        var camera = manage?.camTrans?.GetBehaviour<Engine.Rendering.Camera>();
        float tan = MathF.Tan((camera?.FieldOfView ?? 60f) * MathF.PI / 360f);
        var screen = Scene.GetService<IScreen>();
        float aspect = screen is { Height: > 0 } ? screen.Width / (float)screen.Height : 16f / 9f;
        // The picture raised for the panels reaches that much less far on one side.
        float reach = MathF.Max(0.2f, MathF.Min(1, aspect) - 2 * (framing?.Raise ?? 0));
        float depth = r * VenueMargin / (tan * reach);
        return MathF.Max(NearestDistance, depth - (pivot.Y - b.Min.Y));
    }
}
