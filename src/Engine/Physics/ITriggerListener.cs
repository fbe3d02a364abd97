namespace Engine.Physics;

/// <summary>
/// A component that hears the trigger contacts of its object's colliders. Once per fixed step, for every pair of
/// touching colliders of which at least one is a trigger, both objects' enabled listeners hear about the other
/// collider: <see cref="OnTriggerEnter"/> on the first step they touch, <see cref="OnTriggerStay"/> on each later
/// step, <see cref="OnTriggerExit"/> on the step they no longer touch. A collider that is disabled, deactivated
/// or destroyed ends its contacts without an exit. Each method is optional.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }

    void OnTriggerStay(Collider other) { }

    void OnTriggerExit(Collider other) { }
}
