using System.Collections;

namespace Kestrova;

/// <summary>A bonus that grants its effect when shot to 0 health; each surviving hit makes it larger, and once its time
/// is up it shrinks away (it can still be shot until it is gone).</summary>
public class Pickup : Behaviour, IDamageable<int>
{
    public int health;
    public SpriteRenderer? sr;
    public PickupType type;
    public float timeAlive;

    const float ShrinkRate = 0.5f;
    static readonly Vector3 Growth = new(0.2f, 0.2f, 0f);

    bool shrinking;
    // Set when the effect is granted: a second round in the same frame still hits it, but must not grant it again.
    bool applied;

    public override void Start()
    {
        if (!IsAlive(sr)) OnceLog.Say($"Pickup: \"{gameObject.name}\" has no sprite renderer (sr); its hits do not flash");
    }

    public override void Update()
    {
        timeAlive -= Time.deltaTime;
        if (timeAlive <= 0f && !shrinking)
        {
            shrinking = true;
            StartCoroutine(Shrink());
        }
    }

    public IEnumerator Shrink()
    {
        while (transform.localScale.X > 0f)
        {
            transform.localScale = Vector3.MoveTowards(transform.localScale, Vector3.Zero, ShrinkRate * Time.deltaTime);
            yield return null;
        }
        Destroy(gameObject);
    }

    public void TakeDamage(int dmg)
    {
        if (health - dmg <= 0) ApplyPickup();
        else
        {
            health -= dmg;
            transform.localScale += Growth;
        }
        if (IsAlive(CameraController.c)) CameraController.c.Shake(0.3f, 0.5f, 50f);
        if (IsAlive(Game.g) && IsAlive(sr)) Game.g.SpriteFlash(sr);
    }

    public void ApplyPickup()
    {
        if (applied) return;
        applied = true;
        switch (type)
        {
            case PickupType.Turret:
                if (IsAlive(Game.g)) Game.g.SetTurret();
                else OnceLog.Say("Pickup: no Game (Game.g) to switch the turret on");
                break;
            case PickupType.SpeedFire:
                if (IsAlive(Rocket.r)) Rocket.r.ActivateSpeedFire();
                else OnceLog.Say("Pickup: no flat-world ship (Rocket.r) for the speed fire");
                break;
            case PickupType.PlanetShield:
                if (IsAlive(Game.g)) Game.g.SetTempPlanetShield();
                else OnceLog.Say("Pickup: no Game (Game.g) to raise the planet shield");
                break;
        }
        if (IsAlive(AudioManager.am)) AudioManager.am.PlayGetPickup();
        Destroy(gameObject);
    }
}
