namespace Kestrova;

/// <summary>Keeps a screen widget over the screen point of its own world object.</summary>
public class ClampButton : Behaviour
{
    public GameObject? buttonObject;

    public override void Update()
    {
        if (buttonObject is not null) ScreenPoint.Follow(buttonObject, transform.position);
    }
}
