namespace Kestrova.Platform;

/// <summary>A component that hears the 3D world's trigger contacts of its object (and of the objects its rigid body
/// moves). Implement only the calls you need; a contact that stays reaches only the components that implement the
/// stay call.</summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
