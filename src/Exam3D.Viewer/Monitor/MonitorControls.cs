using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// The user's hands on the monitor: Tab follows the next car and Shift+Tab the previous one, a click on or near
/// a car (within <see cref="ClickReach"/>) follows that car, and N shows or hides the labels. Esc and 5 (the view
/// keys) and the button "全场" go back to the whole venue. Only while the monitor communicator is on.
/// </summary>
public sealed class MonitorControls : Behaviour
{
    /// <summary>A press that moves the pointer further than this is a drag (free look), not a click.</summary>
    public const float ClickSlop = 6;
    /// <summary>A click this near a car as drawn (screen pixels at the panels' design size) follows it: a car a
    /// few pixels long need not be hit exactly.</summary>
    public const float ClickReach = 24;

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

    /// <summary>The car drawn nearest to <paramref name="point"/> (screen pixels, y up), within
    /// <see cref="ClickReach"/>; where the point is on several, the one nearest the camera.</summary>
    public static MonitorCar? CarAt(Scene scene, MonitorComunicator monitor, Vector2 point)
    {
        var camera = Engine.Rendering.Camera.Main(scene);
        if (camera == null) return null;
        var canvas = UiCanvas.Root(scene);
        var screen = canvas.ScreenSize;
        float reach = ClickReach * MathF.Max(1, canvas.Scale);
        MonitorCar? best = null;
        float bestGap = float.MaxValue, bestDepth = float.MaxValue;
        foreach (var car in monitor.Cars)
        {
            if (!SceneObject.Exists(car.Car) || DrawnBox(camera, car, screen) is not { } box) continue;
            float gap = Vector2.Distance(point, Vector2.Clamp(point, box.Min, box.Max));
            if (gap > reach) continue;
            if (gap < bestGap - 0.5f || (gap <= bestGap + 0.5f && box.Depth < bestDepth))
            {
                best = car;
                bestGap = gap;
                bestDepth = box.Depth;
            }
        }
        return best;
    }

    /// <summary>The screen rectangle round the car's box as drawn, and its distance; none when it is behind the camera.</summary>
    static (Vector2 Min, Vector2 Max, float Depth)? DrawnBox(Engine.Rendering.Camera camera, MonitorCar car, Vector2 screen)
    {
        var (lo, hi) = car.LocalBounds;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float depth = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = camera.WorldToScreenPoint(car.Car.TransformPoint(corner), screen);
            if (p.Z <= camera.Near) return null;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
            depth = MathF.Min(depth, p.Z);
        }
        return (min, max, depth);
    }
}
