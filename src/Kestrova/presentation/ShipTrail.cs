namespace Kestrova;

/// <summary>Leaves a spark behind the flat world's ship every few hundredths of a second of game time while a run is on.</summary>
public class ShipTrail : Behaviour
{
    public ParticleSystem? sparks;
    const float Every = 0.03f;
    float wait;

    public override void Update()
    {
        if (sparks is null || Game.g is not { gameActive: true }) return;
        wait -= Time.deltaTime;
        if (wait > 0f) return;
        wait += Every;
        if (wait < 0f) wait = Every;
        sparks.Emit(1);
    }
}
