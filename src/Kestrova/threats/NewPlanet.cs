namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class NewPlanet : MonoBehaviour
{
    public static NewPlanet? p;
    public int health;
    public override void Awake() => p = this;
    public void TakeDamage(int damage) { }
}
