using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Physics;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Host;

/// <summary>
/// Common base of the live and replay communicators: the exam subject and venue bounds of this communicator,
/// and the shared loaded car and venue (loading and binding live in the partial file beside this one).
/// </summary>
public abstract partial class BaseComunicator : Behaviour
{
    public DefaultScene? defaultScene;
    public SceneObject? examReplayUI;
    public SceneObject? mainCamTransform;
    public FreeLookCamera? freeLookCamera;
    public CameraManage? cameraManage;

    public int subject;
    public int venueMinX, venueMaxX, venueMinY, venueMaxY;

    /// <summary>In subject two, records outside the venue bounds are not applied.</summary>
    public bool IsOutsideVenue(TraceData record) =>
        VenueBounds.HoldsBack(subject, venueMinX, venueMaxX, venueMinY, venueMaxY, record);

    SharedModels Shared => SharedModels.Of(Scene);

    public SceneObject? carTransform { get => Shared.carTransform; protected set => Shared.carTransform = value; }
    public SceneObject? venueObj { get => Shared.venueObj; protected internal set => Shared.venueObj = value; }
    public Rigidbody? carRigidbody { get => Shared.carRigidbody; protected set => Shared.carRigidbody = value; }
    public CarController? carController { get => Shared.carController; protected set => Shared.carController = value; }
    public ModelArchive? carAb { get => Shared.carAb; private set => Shared.carAb = value; }
    public ModelArchive? venueAb { get => Shared.venueAb; private set => Shared.venueAb = value; }

    /// <summary>Failures meant for the user; the base only logs them.</summary>
    public virtual void ShowError(string message) => Log.Info(message);
}
