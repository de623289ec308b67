namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class OrbitalSatellite : Behaviour
{
    public static OrbitalSatellite? o;
    public override void Awake() => o = this;
}
