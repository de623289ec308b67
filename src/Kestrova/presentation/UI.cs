namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
public class UI : MonoBehaviour
{
    public static UI? ui;
    public GameObject? gameUI;
    public override void Awake() => ui = this;
    public void SetMenuUI() { }
    public void SetGameUI() { }
    public void SetPauseMenu() { }
    public void SetGameOverUI() { }
    public void SetPlanetHealthBarValue(int value) { }
}
