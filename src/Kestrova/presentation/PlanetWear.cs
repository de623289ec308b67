namespace Kestrova;

/// <summary>The planet shows its health on itself: it darkens and reddens and cracks as it wears down, and flashes on each hit.
/// A globe's material (its own, never a shared one) is tinted; a flat planet gets a dark veil over its face, so the
/// hit flash its sprite already plays is left alone.</summary>
public class PlanetWear : Behaviour
{
    public Material? globe;
    public SpriteRenderer? veil;
    /// <summary>Cracks laid over the globe, clear while it is whole.</summary>
    public SpriteRenderer? cracks;
    static readonly Color Worn = new(0.45f, 0.16f, 0.12f, 1f), Hit = new(1f, 0.55f, 0.45f, 1f);
    const float FlashTime = 0.12f, MostVeil = 0.6f;
    Color healthy;
    int full = -1, last = -1;
    float flash;

    public override void Start()
    {
        if (globe is not null) healthy = globe.color;
    }

    public override void LateUpdate()
    {
        int? now = IsAlive(NewPlanet.p) && ReferenceEquals(NewPlanet.p.gameObject, gameObject) ? NewPlanet.p.health
            : IsAlive(Planet.p) && ReferenceEquals(Planet.p.gameObject, gameObject) ? Planet.p.health : null;
        if (now is not { } health) return;
        if (full < 0) full = Math.Max(1, health);
        if (last >= 0 && health < last) flash = FlashTime;
        last = health;
        float left = Math.Clamp(health / (float)full, 0f, 1f);
        if (globe is not null)
        {
            var c = Color.Lerp(Worn, healthy, 0.3f + 0.7f * left);
            if (flash > 0f) c = Color.Lerp(c, Hit, flash / FlashTime);
            globe.color = c;
        }
        if (veil is not null) veil.color = new Color(0.08f, 0.02f, 0.02f, MostVeil * (1f - left));
        if (cracks is not null) cracks.color = new Color(1f, 1f, 1f, Math.Clamp((1f - left) * 1.4f - 0.1f, 0f, 1f));
        if (flash > 0f) flash -= Time.deltaTime;
    }
}
