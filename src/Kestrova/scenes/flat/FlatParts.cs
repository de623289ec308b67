/*
 * Assembles the flat scene in code: a caller runs Build once it has a SceneContext, and the
 * objects come into being as a side effect. Effects and round templates are made first, because
 * the planet, ship, turret and enemies take references to them; enemy and pickup templates are
 * then handed to the two spawners. Numbers and colours come mainly from FlatTuning, shapes from
 * FlatArt. Small helpers at the end attach renderers, halos and trigger circles. Layering rests on
 * the sorting orders passed along the way, from −1 for the planet's halo up to 6 for the ship.
 */
using static Kestrova.UIFactory;

namespace Kestrova;

/// <summary>The flat world's objects and templates. Every shape is a tinted sprite, so a hit's white flash shows on it.</summary>
internal static class FlatParts
{
    /// <summary>
    /// The shield and turret in here are inactive when handed over, so whoever holds this must
    /// switch them on; the rocket is live.
    /// </summary>
    public readonly record struct Built(GameObject planetShield, GameObject turret, Rocket rocket);

    /// <summary>
    /// Without a game in the context the popup templates are skipped and the rest is still built.
    /// The one hit effect serves both the ship's and the turret's rounds, so changing it alters
    /// both.
    /// </summary>
    public static Built Build(SceneContext ctx)
    {
        if (ctx.game is { } game)
        {
            game.pfDamagePopup = ShipSceneParts.DamagePopupTemplate();
            game.pfMessagePopup = ShipSceneParts.MessagePopupTemplate();
        }
        var planetBurst = CoreSceneParts.Explosion("Planet Explosion", 160, 14f, 1.6f, 0.7f);
        Planet(planetBurst);
        var shield = PlanetShieldObject();
        var bulletHit = ShipSceneParts.HitEffect("BulletHit", 16, 3f, 9f, 0.4f, 0.5f, new Color(0.7f, 1f, 1f));
        var shipRound = Round("Bullet", new Color(0.55f, 1f, 1f), bulletHit);
        var turretRound = Round("Turret Bullet", FlatTuning.TurretBonus.color, bulletHit);
        var turret = TurretObject(turretRound);
        var rocket = Ship(ctx, shipRound);
        Enemies();
        Pickups();
        return new Built(shield, turret, rocket);
    }

    /// <summary>
    /// The sprite is two radii wide, so the painted disc matches the trigger circle; the halo is
    /// twice as wide again and sits one order below.
    /// </summary>
    static void Planet(GameObject explosion)
    {
        var go = new GameObject("Planet") { tag = "Planet" };
        var planet = go.AddComponent<Planet>();
        planet.health = FlatTuning.PlanetHealth;
        planet.deathParticleEffect = explosion;
        planet.sr = Sprite(go, FlatArt.PlanetFace, FlatTuning.PlanetColor, 2f * FlatTuning.PlanetRadius, 0);
        Halo(go, FlatTuning.PlanetColor, 4f * FlatTuning.PlanetRadius, -1, 0.5f);
        var veil = new GameObject("PlanetWear", go.transform);
        // The veil reuses the planet's disc in black, one order above it, and starts fully clear.
        // PlanetWear holds its renderer, and any opacity it gains darkens the planet without
        // touching the planet's own colour.
        go.AddComponent<PlanetWear>().veil = Sprite(veil, FlatArt.PlanetFace, new Color(0f, 0f, 0f, 0f), 2f * FlatTuning.PlanetRadius, 1);
        go.AddComponent<CircleCollider2D>().Trigger(FlatTuning.PlanetRadius);
    }

    /// <summary>
    /// The ring's outer edge is painted at 0.95 of the sprite's half-width (0.88 + 0.07), so the
    /// trigger circle reaches about 5% beyond what is seen.
    /// </summary>
    static GameObject PlanetShieldObject()
    {
        var go = new GameObject("PlanetShield");
        var shield = go.AddComponent<PlanetShield>();
        shield.sr = Sprite(go, FlatArt.Ring, FlatTuning.PlanetShieldColor, 2f * FlatTuning.PlanetShieldRadius, 2);
        go.AddComponent<CircleCollider2D>().Trigger(FlatTuning.PlanetShieldRadius);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The root stays at the centre and the gun sits out along +y, so turning the root about z
    /// carries the gun round a circle with its barrel, also +y, pointing outward.
    /// </summary>
    static GameObject TurretObject(GameObject round)
    {
        var go = new GameObject("Turret");
        var muzzle = new GameObject("TurretSprite", go.transform);
        muzzle.transform.localPosition = new Vector3(0f, FlatTuning.TurretMuzzleRadius, 0f);
        Sprite(muzzle, FlatArt.Gun, FlatTuning.TurretBonus.color, 1.6f, 4);
        var turret = go.AddComponent<Turret>();
        turret.moveSpeed = FlatTuning.TurretTurnSpeed;
        turret.turretSprite = muzzle;
        turret.attackRate = FlatTuning.TurretAttackRate;
        turret.bulletSpeed = FlatTuning.TurretBulletSpeed;
        turret.timeAlive = FlatTuning.TurretLife;
        turret.bulletPrefab = round;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Drawn as a streak 0.5 wide and 1.9 long, but it collides as a circle of BulletRadius:
    /// changing the look does not change what it hits.
    /// </summary>
    static GameObject Round(string name, Color color, GameObject hit)
    {
        var t = GameObject.CreateTemplate(name);
        t.poolClones = true;   // nothing holds on to a round once it is spent
        t.AddComponent<Rigidbody2D>();
        var c = t.AddComponent<CircleCollider2D>();
        c.Trigger(FlatTuning.BulletRadius);
        c.collisionLayer = Layers.Round;
        var bullet = t.AddComponent<Bullet>();
        bullet.damage = FlatTuning.BulletDamage;
        bullet.hitParticleEffect = hit;
        var look = t.AddComponent<SpriteRenderer>();
        look.sprite = ShipSceneParts.RoundSprite;
        look.color = color;
        look.size = new Vector2(0.5f, 1.9f);
        look.sortingOrder = 5;
        return t;
    }

    /// <summary>
    /// Uses the same pivot and offset child as the turret: the dart's tip is at +y, so it faces
    /// away from the centre at OrbitRadius.
    /// </summary>
    static Rocket Ship(SceneContext ctx, GameObject round)
    {
        var pivot = new GameObject("Rocket");
        var sprite = new GameObject("RocketSprite", pivot.transform);
        sprite.transform.localPosition = new Vector3(0f, FlatTuning.OrbitRadius, 0f);
        Sprite(sprite, FlatArt.Dart, FlatTuning.ShipColor, 1.7f, 6);
        Halo(sprite, FlatTuning.ShipColor, 4.2f, 5);
        Trail(sprite, FlatTuning.ShipColor);
        var rocket = pivot.AddComponent<Rocket>();
        rocket.moveSpeed = FlatTuning.ShipTurnSpeed;
        rocket.attackRate = FlatTuning.ShipAttackRate;
        rocket.bulletSpeed = FlatTuning.BulletSpeed;
        rocket.rocketSprite = sprite;
        rocket.bulletPrefab = round;
        pivot.AddComponent<MouseAim>().flatRocket = rocket;

        var hud = ctx.hudRoot?.transform;
        // Mouse aiming is already attached by now, so leaving here costs the stick, the keyboard
        // stick and the fire button. The context's rocketSprite also stays unset on this path.
        if (hud is null)
        {
            Debug.Log("Flat scene: no HUD; the ship has no stick or fire button");
            return rocket;
        }
        var stick = ctx.shipJoystick = ShipHud.Joystick(hud);
        // on the ship, not the stick: the stick's object is hidden with the on-screen controls
        pivot.AddComponent<KeyboardStick>().stick = stick;
        rocket.joystick = stick;
        // The button is given the rocket's own held and released handlers, so the rocket must
        // exist before the HUD controls are made.
        ctx.fireButton = ShipHud.FireButton(hud, rocket.shootButtonHeld, rocket.shootButtonReleased);
        ctx.rocketSprite = sprite;
        return rocket;
    }

    /// <summary>
    /// Red is built before blue because blue takes the red template as its duplicatePrefab; red and
    /// yellow pass null.
    /// </summary>
    static void Enemies()
    {
        var burst = new Dictionary<EnemyType, GameObject>();
        foreach (var f in new[] { FlatTuning.Red, FlatTuning.Yellow, FlatTuning.Blue })
        {
            var b = CoreSceneParts.Explosion(f.name + " Explosion", 28, 7f, 0.6f, 0.3f);
            // Relies on Explosion putting the particle system on the very object it returns, not
            // on a child.
            var ps = b.GetComponent<ParticleSystem>()!;
            ps.startColor = f.color;
            // Ends on the same colour at zero alpha, so sparks fade out without shifting hue.
            ps.endColor = f.color.WithAlpha(0f);
            // The lookups below go by EnemyType, so the three foes need the matching types: a
            // missing one throws here at build time.
            burst[f.type] = b;
        }
        var red = Enemy(FlatTuning.Red, FlatArt.Triangle, burst[EnemyType.Red], null);
        var yellow = Enemy(FlatTuning.Yellow, FlatArt.Diamond, burst[EnemyType.Yellow], null);
        ShieldArc(yellow);
        var blue = Enemy(FlatTuning.Blue, FlatArt.Hexagon, burst[EnemyType.Blue], red);

        var spawner = new GameObject("EnemySpawner").AddComponent<EnemySpawner>();
        spawner.redEnemyPrefab = red;
        spawner.yellowEnemyPrefab = yellow;
        spawner.blueEnemyPrefab = blue;
        spawner.spawnBoundry = FlatTuning.SpawnArea;
        spawner.timeBetweenEnemySpawn = FlatTuning.SpawnInterval;
        spawner.enemyParent = new GameObject("Enemies");
    }

    /// <summary>
    /// At 2.2 radii wide, a corner painted at 0.95 of the half-width lands at 1.1 × 0.95 = 1.045
    /// radii, so the visible tips poke just past the trigger circle.
    /// </summary>
    static GameObject Enemy(FlatTuning.Foe f, Sprite shape, GameObject explosion, GameObject? duplicate)
    {
        var t = GameObject.CreateTemplate(f.name);
        t.tag = "Enemy";
        var e = t.AddComponent<Enemy>();
        e.health = f.health;
        e.moveSpeed = f.speed;
        e.damage = f.damage;
        e.type = f.type;
        e.deathParticleEffect = explosion;
        e.duplicatePrefab = duplicate;
        e.sr = Sprite(t, shape, f.color, 2.2f * f.radius, 3);
        Halo(t, f.color, 5f * f.radius, 2);
        // Kinematic, so forces and gravity do not move it.
        t.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var c = t.AddComponent<CircleCollider2D>();
        c.Trigger(f.radius);
        c.collisionLayer = Layers.Enemy;
        return t;
    }

    // the yellow enemy's shield: an arc on the child's −y side, which its first tick turns to a side or the front
    static void ShieldArc(GameObject yellow)
    {
        // The full name is needed: inside this class a plain Enemy in an expression means the
        // method above, not the type.
        var arc = new GameObject(Kestrova.Enemy.ShieldChild, yellow.transform) { tag = "Shield" };
        var shield = arc.AddComponent<ShipShield>();
        shield.rotateSpeed = FlatTuning.ShieldTurnSpeed;
        float r = FlatTuning.ShieldArcRadius;
        // The arc's midline is painted at 0.82 of the half-width, so dividing by 0.82 puts it
        // exactly r from the centre.
        shield.sr = Sprite(arc, FlatArt.Arc, FlatTuning.ShieldColor, 2f * r / 0.82f, 4);
        var box = arc.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // With the size below, the box runs from 0.505r to 1.055r down −y and 0.85r to either
        // side. That roughly frames the arc, whose ends, 60° off −y, lie 0.5r down and 0.87r out.
        // Change r and both follow; change the art and these factors must be redone.
        box.offset = new Vector2(0f, -0.78f * r);
        box.size = new Vector2(1.7f * r, 0.55f * r);
        box.collisionLayer = Layers.Enemy;
    }

    static void Pickups()
    {
        var spawner = new GameObject("PickupSpawner").AddComponent<PickupSpawner>();
        spawner.turretPrefab = Pickup(FlatTuning.TurretBonus, FlatArt.Frame);
        spawner.speedFirePrefab = Pickup(FlatTuning.SpeedFireBonus, FlatArt.Chevrons);
        spawner.planetShieldPrefab = Pickup(FlatTuning.ShieldBonus, FlatArt.Bubble);
        spawner.pickupMinSpawnTime = FlatTuning.PickupMinInterval;
        spawner.pickupMaxSpawnTime = FlatTuning.PickupMaxInterval;
    }

    /// <summary>
    /// The template's sprite is exactly as wide as its trigger circle, and the halo goes one order
    /// below it.
    /// </summary>
    static GameObject Pickup(FlatTuning.Bonus b, Sprite shape)
    {
        var t = GameObject.CreateTemplate(b.name);
        t.tag = "Pickup";
        var p = t.AddComponent<Pickup>();
        p.health = FlatTuning.PickupHealth;
        p.type = b.type;
        p.timeAlive = FlatTuning.PickupLife;
        p.sr = Sprite(t, shape, b.color, 2f * FlatTuning.PickupRadius, 3);
        Halo(t, b.color, 4.5f * FlatTuning.PickupRadius, 2);
        t.AddComponent<CircleCollider2D>().Trigger(FlatTuning.PickupRadius);
        return t;
    }

    // a soft light of the shape's own colour behind it, so the flat shapes glow as the asteroid field's do
    static void Halo(GameObject owner, Color color, float size, int order, float strength = 0.5f)
    {
        // As a child it moves and turns with its owner. The strength replaces the colour's own
        // alpha, and the order should be below the owner's or the glow covers the shape.
        var glow = new GameObject("Glow", owner.transform);
        Sprite(glow, FlatArt.Glow, color.WithAlpha(strength), size, order);
    }

    // sparks left behind the ship as it turns, fading to nothing
    static void Trail(GameObject ship, Color color)
    {
        var tail = new GameObject("Trail", ship.transform);
        // The dart's wing tips lie at −0.8 × 0.85 = −0.68 on a ship 1.7 wide, so −0.7 starts the
        // sparks just behind them. Resizing the ship means moving this too.
        tail.transform.localPosition = new Vector3(0f, -0.7f, 0f);
        var ps = tail.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.minSpeed = 0.1f;
        ps.maxSpeed = 0.6f;
        ps.lifetime = 0.6f;
        ps.size = 0.55f;
        ps.startColor = color.WithAlpha(0.7f);
        ps.endColor = color.WithAlpha(0f);
        tail.AddComponent<ShipTrail>().sparks = ps;
    }

    /// <summary>
    /// Size goes on the renderer, not the transform, so children and colliders on the same object
    /// keep their own measures.
    /// </summary>
    static SpriteRenderer Sprite(GameObject go, Sprite shape, Color color, float size, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = shape;
        sr.color = color;
        sr.size = new Vector2(size, size);
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Marks the circle as a trigger, so it reports overlaps without pushing bodies apart.
    /// </summary>
    static void Trigger(this CircleCollider2D c, float radius)
    {
        c.isTrigger = true;
        c.radius = radius;
    }
}
