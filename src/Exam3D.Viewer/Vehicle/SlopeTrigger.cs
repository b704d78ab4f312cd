using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Physics;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// A trigger volume of the slope that tells car controllers when a car's "CarCollider" enters or leaves it.
/// It does not ask which car entered: every controller it knows gets the hook.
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
            if (!c.IsDestroyed && SceneObject.Exists(c.Owner)) hook(c);
        Log.Info(line);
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
