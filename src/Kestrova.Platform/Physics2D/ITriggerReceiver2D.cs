namespace Kestrova.Platform;

/// <summary>A component that hears the flat world's trigger contacts of its object (and of the objects its rigid
/// body moves). Implement only the calls you need; a contact that stays reaches only the components that implement
/// the stay call.</summary>
public interface ITriggerReceiver2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}
