namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class ShipShield : Behaviour
{
    public void ShieldHit() { }
}
