namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class CameraController : MonoBehaviour
{
    public static CameraController? c;
    public override void Awake() => c = this;
    public void SetMenuView() { }
    public void Shake(float duration, float amount, float intensity) { }
}
