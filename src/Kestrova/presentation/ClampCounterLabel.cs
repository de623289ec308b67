namespace Kestrova;

/// <summary>Keeps a label over the screen point of its own world object.</summary>
public class ClampCounterLabel : Behaviour
{
    public Text? counterLabel;

    public override void Update()
    {
        if (counterLabel is not null) ScreenPoint.Follow(counterLabel.gameObject, transform.position);
    }
}
