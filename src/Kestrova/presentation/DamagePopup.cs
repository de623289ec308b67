namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class DamagePopup : MonoBehaviour
{
    public static DamagePopup? Create(Vector3 position, float damageAmount, bool isCritical) => null;
}
