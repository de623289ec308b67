namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class Rocket3D : MonoBehaviour
{
    public static Rocket3D? r;
    public bool canMove;
    public GameObject? rocketSprite;
    public override void Awake() => r = this;
    public void shootButtonHeld() { }
    public void shootButtonReleased() { }
    public bool hasBullets() => true;
}
