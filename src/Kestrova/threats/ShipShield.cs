namespace Kestrova;

/// <summary>A shield that turns slowly and flashes when a round strikes it; the round is spent on it.</summary>
public class ShipShield : Behaviour
{
    public float rotateSpeed;
    public SpriteRenderer? sr;

    public override void Start()
    {
        if (!IsAlive(sr)) OnceLog.Say($"ShipShield: \"{gameObject.name}\" has no sprite renderer (sr); its hits do not flash");
    }

    public override void Update()
    {
        if (rotateSpeed == 0f) return;
        transform.eulerAngles += new Vector3(0f, 0f, rotateSpeed * Time.deltaTime);
    }

    public void ShieldHit()
    {
        if (IsAlive(Game.g) && IsAlive(sr)) Game.g.SpriteFlash(sr);
    }
}
