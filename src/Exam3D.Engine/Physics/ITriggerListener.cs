namespace Exam3D.Engine.Physics;

/// <summary>
/// Implemented by behaviours that want to hear about trigger volumes: a behaviour on a trigger's object hears
/// of the colliders that come and go, and a behaviour on the other collider's object hears of the trigger.
/// Called on the main thread after the fixed step's callbacks; a continuing overlap is not reported.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
