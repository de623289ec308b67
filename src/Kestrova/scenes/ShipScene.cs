/*
 * Assembles the player's ship in code: popup templates for the Game, a pivot with the visible hull
 * and exhaust below it, the Rocket3D that controls them, and the templates for its two
 * projectiles. Build runs the steps in order of need: the hull and flame come before the Rocket3D
 * that refers to them, and the rocket is filled in and put into SceneContext before ShipHud and
 * the input components are attached to it. The template methods only describe objects; Rocket3D,
 * the Game and the projectile scripts receive them through their fields.
 */
namespace Kestrova;

/// <summary>The ship part of scene 0: the gun platform, its projectiles and hit effects, the popups and the ship's HUD widgets.</summary>
public static class ShipSceneParts
{
    /// <summary>Distance of the ship from the planet's centre.</summary>
    public const float OrbitRadius = 10f;
    const float MissileSpeed = 45f;

    /// <summary>
    /// Made on first use and then kept, so the rounds and the missile's flame share one sprite;
    /// each SpriteRenderer sets its own size and tint.
    /// </summary>
    static Sprite? roundSprite;
    internal static Sprite RoundSprite => roundSprite ??= new Sprite { texture = ShipArt.Streak, name = "round" };
    static Sprite? glowSprite;
    static Sprite GlowSprite => glowSprite ??= new Sprite { texture = Texture.SoftDisc(), name = "exhaust" };

    public static void Build(SceneContext ctx)
    {
        if (ctx.game is not { } game) Debug.Log("Ship scene: no Game in the scene; popups will have no templates");
        else
        {
            game.pfDamagePopup = DamagePopupTemplate();
            game.pfMessagePopup = MessagePopupTemplate();
        }

        // The pivot stays at its default place and the hull hangs OrbitRadius above it, so turning
        // the pivot alone carries the ship round the centre with its nose pointing outwards. At
        // scale 1.5 the mesh's nose, 1.3 up, ends at 10 + 1.95 = 11.95 from the centre.
        var pivot = new GameObject("Rocket");
        var sprite = new GameObject("RocketSprite", pivot.transform);
        sprite.transform.localPosition = new Vector3(0f, OrbitRadius, 0f);
        sprite.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
        sprite.AddComponent<MeshFilter>().mesh = ShipArt.Ship;
        sprite.AddComponent<MeshRenderer>().material = ShipArt.ShipMaterial;
        var exhaust = new GameObject("Exhaust", sprite.transform);
        // The offset is in the hull's scaled space: -0.7 becomes 1.05 units, 8.95 from the centre.
        // The small positive z puts the flame behind the hull, since the camera looks from the
        // negative side.
        exhaust.transform.localPosition = new Vector3(0f, -0.7f, 0.05f);
        var glow = exhaust.AddComponent<SpriteRenderer>();
        glow.sprite = GlowSprite;
        glow.color = new Color(0.4f, 0.8f, 1f, 0.9f);
        glow.size = new Vector2(0.5f, 0.8f);
        var flame = exhaust.AddComponent<FlipBook>();
        flame.frames = ShipArt.Flame;
        // With three frames, one pass through the flame takes 3 / 14, about 0.21 seconds.
        flame.framesPerSecond = 14f;

        var location = new GameObject("MessagePopupLocation");
        // Four units beyond the orbit on the lower side, y = -14, and pulled 10 units towards the
        // camera.
        location.transform.position = new Vector3(0f, -(OrbitRadius + 4f), -10f);

        var rocket = pivot.AddComponent<Rocket3D>();
        rocket.rocketSprite = sprite;
        rocket.anim = flame;
        rocket.messagePopupObject = location;
        rocket.primaryPrefab = RoundTemplate();
        rocket.secondaryPrefab = MissileTemplate();
        rocket.primaryName = "Asteroid Buster Rounds";
        rocket.primaryNameShort = "Rounds";
        rocket.secondaryName = "Homing Missiles";
        rocket.secondaryNameShort = "Missiles";

        ctx.rocket = rocket;
        ctx.rocketSprite = sprite;
        ctx.messagePopupLocation = location;
        // Must follow the field assignments above: the HUD binds its buttons to this rocket and
        // writes its widgets into it.
        ShipHud.Build(ctx, rocket);
        pivot.AddComponent<HudKeys>().rocket = rocket;
        pivot.AddComponent<MouseAim>().rocket = rocket;
    }

    static GameObject RoundTemplate()
    {
        var round = GameObject.CreateTemplate("AsteroidBusterRound");
        round.poolClones = true;   // nothing holds on to a round once it is spent
        round.AddComponent<Rigidbody>();
        var collider = round.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        // Matches half the sprite's 0.6 width, so the collider covers the tracer's breadth but not
        // its 2.6 length.
        collider.radius = 0.3f;
        collider.collisionLayer = Layers.Round;
        round.AddComponent<AsteroidBusterBullet_3D>().hitParticleEffect =
            HitEffect("RoundHit", 18, 3f, 9f, 0.4f, 0.55f, new Color(1f, 0.95f, 0.55f));
        var look = round.AddComponent<SpriteRenderer>();
        look.sprite = RoundSprite;
        look.size = new Vector2(0.6f, 2.6f);
        look.sortingOrder = 5;
        return round;
    }

    static GameObject MissileTemplate()
    {
        var missile = GameObject.CreateTemplate("HomingMissile");
        missile.poolClones = true;
        missile.AddComponent<Rigidbody>();
        var collider = missile.AddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = 0.45f;
        var homing = missile.AddComponent<HomingMissile3D>();
        // At a steady 12 units a second for 0.55 seconds, the fastest particles travel about 6.6
        // units; the round's burst reaches 9 * 0.4 = 3.6.
        homing.hitParticleEffect = HitEffect("MissileHit", 30, 4f, 12f, 0.55f, 0.8f, new Color(1f, 0.55f, 0.15f));
        // slow enough to be seen on its way: at 150 units a second it crossed the view in a few frames
        homing.speed = MissileSpeed;
        // a missile costs funds and a launch: it must be worth one rock, where the class defaults would barely scratch it
        homing.baseDamage = 25;
        // Compared with the healths in Tuning, 25 covers a small rock (10) or a medium one (20),
        // and 50 covers a large one (40).
        homing.critDamage = 50;
        // The mesh sits on a child so that its doubling leaves the collider's 0.45 radius on the
        // root untouched.
        var body = new GameObject("Body", missile.transform);
        body.transform.localScale = new Vector3(2f, 2f, 2f);
        body.AddComponent<MeshFilter>().mesh = ShipArt.Missile;
        body.AddComponent<MeshRenderer>().material = ShipArt.MissileMaterial;
        // the tracer's picture again: brightest at the nozzle, fading out behind
        var flame = new GameObject("Flame", missile.transform);
        // The body's tail lies at -0.45 * 2 = -0.9. A flame 2.2 long centred on -2.1 begins at
        // -1.0, just behind it, so a change of body scale needs a new offset here.
        flame.transform.localPosition = new Vector3(0f, -2.1f, 0.05f);
        var fire = flame.AddComponent<SpriteRenderer>();
        fire.sprite = RoundSprite;
        fire.color = new Color(1f, 0.55f, 0.25f, 0.95f);
        fire.size = new Vector2(0.7f, 2.2f);
        return missile;
    }

    internal static GameObject HitEffect(string name, int count, float minSpeed, float maxSpeed, float lifetime, float size, Color color)
    {
        var fx = GameObject.CreateTemplate(name);
        fx.poolClones = true;
        var burst = fx.AddComponent<ParticleSystem>();
        burst.burstCount = count;
        burst.minSpeed = minSpeed;
        burst.maxSpeed = maxSpeed;
        burst.lifetime = lifetime;
        burst.size = size;
        burst.startColor = color;
        // Ends in the same colour at zero alpha, so the particles fade out without shifting in
        // hue.
        burst.endColor = color.WithAlpha(0f);
        return fx;
    }

    internal static GameObject DamagePopupTemplate()
    {
        var popup = GameObject.CreateTemplate("DamagePopup");
        popup.poolClones = true;
        var text = popup.AddComponent<WorldText>();
        text.characterSize = 0.3f;
        text.fontSize = 6;
        var damage = popup.AddComponent<DamagePopup>();
        // The normal and critical colours go to the DamagePopup rather than to the text, which
        // gets no colour of its own here.
        damage.baseColor = Palette.DamageText;
        damage.crticialColor = Palette.CriticalText;
        return popup;
    }

    internal static GameObject MessagePopupTemplate()
    {
        // Unlike the other templates here, this one leaves poolClones at its default. The green
        // set on the text is the ordinary look; the failure colour is held by the MessagePopup.
        var popup = GameObject.CreateTemplate("MessagePopup");
        var text = popup.AddComponent<WorldText>();
        text.characterSize = 0.2f;
        text.fontSize = 6;
        text.color = new Color(0.55f, 1f, 0.6f);
        popup.AddComponent<MessagePopup>().failColor = new Color(1f, 0.4f, 0.35f);
        return popup;
    }
}
