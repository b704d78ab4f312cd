using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// The user's hands on the monitor: Tab follows the next car and Shift+Tab the previous one, a click on a car
/// follows that car, and N shows or hides the labels. Only while the monitor communicator is on.
/// </summary>
public sealed class MonitorControls : Behaviour
{
    /// <summary>A press that moves the pointer further than this is a drag (free look), not a click.</summary>
    public const float ClickSlop = 6;

    public MonitorComunicator? monitor;
    public MonitorLabels? labels;

    Vector2? pressedAt;

    protected override void OnFrame()
    {
        if (monitor == null || !monitor.IsLive) { pressedAt = null; return; }
        var input = InputState.Of(Scene);
        if (input.GetKeyDown(Key.N) && labels != null) labels.ShowLabels = !labels.ShowLabels;
        if (input.GetKeyDown(Key.Tab)) monitor.FollowNext(input.ShiftHeld ? -1 : 1);

        // A press on the UI belongs to the UI; one on the picture that ends where it began picks a car.
        if (input.GetMouseButtonDown(0))
            pressedAt = UiCanvas.IsPointerOverUi(Scene) ? null : input.MousePosition;
        if (input.GetMouseButtonUp(0) && pressedAt is { } start)
        {
            pressedAt = null;
            if (Vector2.Distance(start, input.MousePosition) <= ClickSlop) ClickAt(input.MousePosition);
        }
    }

    void ClickAt(Vector2 point)
    {
        var car = CarAt(Scene, monitor!, point);
        if (car != null) monitor!.FollowCar(car.Name);
    }

    /// <summary>The nearest car whose box the ray through <paramref name="point"/> (screen pixels, y up) meets.</summary>
    public static MonitorCar? CarAt(Scene scene, MonitorComunicator monitor, Vector2 point)
    {
        var camera = Engine.Rendering.Camera.Main(scene);
        if (camera == null) return null;
        var (origin, direction) = camera.ScreenPointToRay(point, UiCanvas.Root(scene).Size);
        MonitorCar? best = null;
        float bestDistance = float.MaxValue;
        foreach (var car in monitor.Cars)
        {
            if (!SceneObject.Exists(car.Car)) continue;
            if (car.HitDistance(origin, direction) is { } d && d < bestDistance)
            {
                best = car;
                bestDistance = d;
            }
        }
        return best;
    }
}
