namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class Asteroids : MonoBehaviour
{
    public void TakeDamage(float damage) { }
}
