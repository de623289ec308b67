namespace Kestrova;

/// <summary>Turns its object steadily about the world's vertical axis: a spinning globe.</summary>
public class EarthSpinScript : Behaviour
{
    public float speed = 10f;

    public override void Update() => transform.RotateWorld(new Vector3(0f, speed * Time.deltaTime, 0f));
}
