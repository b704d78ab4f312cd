using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// The path the car drove, on the venue's ground: from the start to the record on screen in colours of its speed,
/// the rest faint, and a marker where each deduction was taken (<see cref="DeductionPins"/>). Built once per exam from the timeline; each frame
/// only says how far along the shown part reaches.
/// </summary>
public sealed class DrivenPath : Behaviour
{
    /// <summary>Points closer than this to the last one kept add nothing a viewer could see.</summary>
    public const float MinSpacing = 0.25f;
    /// <summary>The longest straight run between two points, so the shown part ends close behind the car.</summary>
    public const float MaxSpacing = 2.5f;
    public const float TurnDegrees = 2f;
    /// <summary>Seen from far above, the path is this share of the camera's distance wide (a few pixels on any
    /// screen), and a deduction marker <see cref="MarkerPerDistance"/> times as large as made.</summary>
    public const float WidthPerDistance = 0.015f, MarkerPerDistance = 0.02f;
    const float AboveGround = 0.04f, RayHeight = 30f;

    public ExamReplay? replay;
    public PathRenderer? path;
    /// <summary>The deduction markers; rebuilt with the path.</summary>
    public DeductionPins? pins;

    /// <summary>Per record, how many of the path's points lie at or before it.</summary>
    int[] pointsUpTo = [];

    public static DrivenPath Create(Scene scene, ExamReplay replay)
    {
        var o = scene.CreateObject("DrivenPath");
        var d = o.AddBehaviour<DrivenPath>();
        d.path = o.AddBehaviour<PathRenderer>();
        d.pins = scene.CreateObject("DeductionPins", o).AddBehaviour<DeductionPins>();
        d.replay = replay;
        replay.TimelineReady += d.Show;
        return d;
    }

    public void Toggle() => Owner.SetActive(!Owner.ActiveSelf);

    /// <summary>Speed in km/h to a colour: blue at rest, green, yellow, red from 50 km/h.</summary>
    public static Vector4 SpeedColor(int kmh)
    {
        float t = Math.Clamp(kmh / 50f, 0, 1);
        return t < 0.5f
            ? Vector4.Lerp(new Vector4(0.2f, 0.5f, 1f, 1), new Vector4(0.2f, 0.85f, 0.3f, 1), t * 2)
            : Vector4.Lerp(new Vector4(1f, 0.85f, 0.2f, 1), new Vector4(0.95f, 0.2f, 0.15f, 1), (t - 0.5f) * 2);
    }

    public void Show(ExamTimeline t)
    {
        var s = t.Series;
        var kept = KeptRecords(s);
        var points = new Vector3[kept.Count];
        var colors = new Vector4[kept.Count];
        for (int k = 0; k < kept.Count; k++)
        {
            int i = kept[k];
            var p = At(s, i);
            points[k] = p with { Y = GroundAt(p) + AboveGround };
            colors[k] = SpeedColor(s.Speed[i]);
        }
        pointsUpTo = new int[s.Count];
        for (int i = 0, k = 0; i < s.Count; i++)
        {
            while (k < kept.Count && kept[k] <= i) k++;
            pointsUpTo[i] = k;
        }
        path!.SetPoints(points, colors);
        path.ShownPoints = 0;

        var places = new List<Vector3>();
        foreach (var m in t.Marks)
        {
            if (m.Kind != TimelineMarkKind.Deduction || m.Index >= s.Count) continue;
            var at = At(s, m.Index);
            places.Add(at with { Y = GroundAt(at) });
        }
        pins!.car = replay?.carTransform;
        pins.Show(places);
    }

    /// <summary>Every point of the path, shown or not, and the deduction places: what a view of the whole drive must hold.</summary>
    public IEnumerable<Vector3> WholeDrive()
    {
        if (path != null) foreach (var p in path.Points) yield return p;
        if (pins != null) foreach (var m in pins.Markers) yield return m.Position;
    }

    static Vector3 At(RecordSeries s, int i) => new(s.X[i] / 100f, 0, s.Y[i] / 100f);

    /// <summary>The records the path passes through: the first and the last, and where the way turns by more than
    /// <see cref="TurnDegrees"/> or runs on for <see cref="MaxSpacing"/>; a record within <see cref="MinSpacing"/> of
    /// the last one kept (standing, creeping) adds nothing. A straight hour-long drive is a few points a minute.</summary>
    public static List<int> KeptRecords(RecordSeries s)
    {
        var kept = new List<int>();
        if (s.Count == 0) return kept;
        kept.Add(0);
        var from = At(s, 0);
        Vector3? run = null;
        int previous = 0;
        float cosTurn = MathF.Cos(TurnDegrees * MathF.PI / 180);
        for (int i = 1; i < s.Count; i++)
        {
            var d = At(s, i) - from;
            float length = d.Length();
            if (length < MinSpacing) continue;
            var direction = d / length;
            if (run == null) run = direction;
            else if (Vector3.Dot(direction, run.Value) < cosTurn || length > MaxSpacing)
            {
                // The record before this one ends the straight run.
                kept.Add(previous);
                from = At(s, previous);
                var next = At(s, i) - from;
                run = next.Length() >= MinSpacing ? Vector3.Normalize(next) : null;
            }
            previous = i;
        }
        if (kept[^1] != s.Count - 1) kept.Add(s.Count - 1);
        return kept;
    }

    /// <summary>How many points the shown part has at record <paramref name="index"/>.</summary>
    public int PointsUpTo(int index) => pointsUpTo.Length == 0 ? 0 : pointsUpTo[Math.Clamp(index, 0, pointsUpTo.Length - 1)];

    protected override void OnAfterUpdate()
    {
        if (path == null || replay == null) return;
        // The car is loaded after the path may have been made: the markers fade for the car there is now.
        if (pins != null) pins.car = replay.carTransform;
        path.ShownPoints = replay.shownIndex < 0 ? 0 : PointsUpTo(replay.shownIndex);
    }

    /// <summary>The venue's ground under <paramref name="p"/>: a ray from high above, past the car if it is in the way.</summary>
    float GroundAt(Vector3 p)
    {
        var ray = Scene.GetService<IRaycaster>();
        if (ray == null) return 0;
        var car = replay?.carTransform;
        var from = p with { Y = RayHeight };
        for (int tries = 0; tries < 3; tries++)
        {
            if (ray.Raycast(from, -Vector3.UnitY, RayHeight * 2, ~0) is not { } hit) return 0;
            if (car == null || !IsIn(hit.Object, car)) return hit.Point.Y;
            from = hit.Point - new Vector3(0, 0.01f, 0);
        }
        return 0;
    }

    static bool IsIn(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }
}
