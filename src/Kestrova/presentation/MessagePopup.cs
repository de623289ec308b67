namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class MessagePopup : MonoBehaviour
{
    public static MessagePopup? Create(Vector3 position, string message, float duration, bool outcome) => null;
}
