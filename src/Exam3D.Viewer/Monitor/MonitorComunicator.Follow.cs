using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Camera;

namespace Exam3D.Viewer.Monitor;

/// <summary>
/// Which car the camera rig rides on: any car by name, the next or previous one, or none, when the whole venue
/// is shown from above. The preset views and free look then work around the car (or the venue's middle).
/// </summary>
public partial class MonitorComunicator
{
    /// <summary>Room left round the venue in the view from above, as a share of its size.</summary>
    const float OverviewMargin = 1.1f;

    /// <summary>True while the camera shows the whole venue from above instead of following a car.</summary>
    public bool ShowsWholeVenue { get; private set; }

    /// <summary>The car the camera rig rides on, or none.</summary>
    public MonitorCar? Followed
    {
        get
        {
            var parent = mainCamTransform?.Parent;
            if (parent == null) return null;
            foreach (var c in cars)
                if (c.Car == parent && SceneObject.Exists(c.Car)) return c;
            return null;
        }
    }

    /// <summary>A car's name: the rig rides on that car. Empty: the whole venue from above.</summary>
    [HostCommand]
    public void FollowCar(string carName)
    {
        if (RefusedOutsideMonitorMode(nameof(FollowCar))) return;
        if (string.IsNullOrEmpty(carName))
        {
            ShowWholeVenue();
            return;
        }
        var car = FindCar(carName);
        if (car == null)
        {
            Log.Warn("FollowCar: no car named \"" + carName + "\" is loaded");
            return;
        }
        Follow(car);
    }

    /// <summary>Follows the car <paramref name="step"/> places on in load order (negative: back), round the end.</summary>
    public void FollowNext(int step)
    {
        var live = cars.Where(c => SceneObject.Exists(c.Car)).ToList();
        if (live.Count == 0) return;
        var followed = Followed;
        int at = followed == null ? -1 : live.IndexOf(followed);
        int next = at < 0 ? (step > 0 ? 0 : live.Count - 1) : ((at + step) % live.Count + live.Count) % live.Count;
        Follow(live[next]);
    }

    void Follow(MonitorCar car)
    {
        ShowsWholeVenue = false;
        bindMainCam(car.Car);
        // The camera keeps the followed car's own distances, as the live car's do.
        var (manage, freeLook) = RigParts();
        if (manage == null || freeLook == null) return;
        freeLook.m_TargetDistanceMax = car.Controller.camToTargetDistance;
        manage.topViewH = car.Controller.topCamH;
        manage.SetCamLocalPosition(manage.topViewH, freeLook.m_TargetDistanceMax);
    }

    void ShowWholeVenue()
    {
        if (mainCamTransform == null) return;
        var (min, max) = VenueExtent();
        ShowsWholeVenue = true;
        mainCamTransform.SetParent(null);
        mainCamTransform.Position = new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2);
        mainCamTransform.Rotation = Quaternion.Identity;

        var camera = mainCamTransform.GetBehaviourInSubtree<Engine.Rendering.Camera>();
        var screen = Scene.GetService<IScreen>();
        float aspect = screen is { Height: > 0 } ? screen.Width / (float)screen.Height : 16f / 9f;
        float tan = MathF.Tan((camera?.FieldOfView ?? 60f) * MathF.PI / 360f);
        // Seen from above, the venue's z runs up the screen and its x across.
        float halfX = (max.X - min.X) / 2, halfZ = (max.Z - min.Z) / 2;
        float distance = MathF.Max(halfZ / tan, halfX / (tan * aspect)) * OverviewMargin + CameraRigFactory.PivotHeight;
        distance = MathF.Max(distance, 5f);

        var (manage, freeLook) = RigParts();
        if (manage == null || freeLook == null) return;
        freeLook.m_TargetDistanceMax = distance;
        manage.topViewH = distance;
        manage.SwitchToTopView();
    }

    (CameraManage?, FreeLookCamera?) RigParts() =>
        (mainCamTransform?.GetBehaviour<CameraManage>(), mainCamTransform?.GetBehaviour<FreeLookCamera>());

    /// <summary>The box round the venue's meshes; without them the venue bounds, or round the cars.</summary>
    (Vector3 Min, Vector3 Max) VenueExtent()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Add(Vector3 p) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        if (SceneObject.Exists(venueObj))
            foreach (var r in venueObj!.GetBehavioursInSubtree<MeshRenderer>())
            {
                if (r.Mesh == null || r.Mesh.Positions.Length == 0) continue;
                var (lo, hi) = r.Mesh.Bounds();
                for (int i = 0; i < 8; i++)
                    Add(r.Owner.TransformPoint(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z)));
            }
        if (min.X > max.X && (venueMaxX > venueMinX || venueMaxY > venueMinY))
        {
            Add(new Vector3(venueMinX / 100f, 0, venueMinY / 100f));
            Add(new Vector3(venueMaxX / 100f, 0, venueMaxY / 100f));
        }
        if (min.X > max.X)
            foreach (var c in cars)
                if (SceneObject.Exists(c.Car)) Add(c.Car.Position);
        if (min.X > max.X) Add(Vector3.Zero);
        // The ground, not the tallest thing on it, is where the view turns about.
        return (min, max with { Y = min.Y });
    }
}
