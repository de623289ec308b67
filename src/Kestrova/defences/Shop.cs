namespace Kestrova;

/// <summary>Holds the store's two kinds of defence for the shop panel; nothing else refers to it.</summary>
public class Shop : Behaviour
{
    public GameObject? orbitalSattelite;
    public GameObject? groundBased;

    public void canBuyObrital() { }
}
