using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Physics;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// A trigger volume of the slope that tells car controllers when a car's "CarCollider" enters or leaves it.
/// The one bound car of the live and replay modes hears every such collider. The monitor's registered cars are
/// each fed their own records, so a volume's flags belong to the car whose collider it is: one car driving onto
/// the slope surface must not lift the cars parked elsewhere.
/// </summary>
public abstract class SlopeTrigger : Behaviour, ITriggerListener
{
    public CarController? carController;
    public Dictionary<string, CarController> carControllers = new();

    protected abstract string EnterLine { get; }
    protected abstract string ExitLine { get; }
    protected abstract void Enter(CarController c);
    protected abstract void Exit(CarController c);

    public void OnTriggerEnter(Collider other) => Handle(other, Enter, EnterLine);
    public void OnTriggerExit(Collider other) => Handle(other, Exit, ExitLine);

    void Handle(Collider other, Action<CarController> hook, string line)
    {
        if (other.Owner.Name != "CarCollider") return;
        if (carController != null && !carController.IsDestroyed && SceneObject.Exists(carController.Owner)) hook(carController);
        foreach (var c in carControllers.Values)
            if (!c.IsDestroyed && SceneObject.Exists(c.Owner) && IsPartOf(other.Owner, c.Owner)) hook(c);
        Log.Info(line);
    }

    static bool IsPartOf(SceneObject o, SceneObject car)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == car) return true;
        return false;
    }
}

/// <summary>The slope ramp: physics tilts the car while it is inside.</summary>
public sealed class PodaoTrigger : SlopeTrigger
{
    protected override string EnterLine => "CarEnterPodao";
    protected override string ExitLine => "CarExitPodao";
    protected override void Enter(CarController c) => c.OnEnterPodao();
    protected override void Exit(CarController c) => c.OnExitPodao();
}

/// <summary>The slope surface: the car's height is pinned while it is inside.</summary>
public sealed class PomianTrigger : SlopeTrigger
{
    protected override string EnterLine => "CarEnterPoMian";
    protected override string ExitLine => "CarExitPoMian";
    protected override void Enter(CarController c) => c.OnEnterPomian();
    protected override void Exit(CarController c) => c.OnExitPomian();
}
