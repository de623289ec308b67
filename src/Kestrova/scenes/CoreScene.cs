/*
 * Builds the game core of scene 0 and records each piece in the SceneContext, from which other
 * scene builders, such as the defences, pick it up. Build runs from dependencies to dependents:
 * explosion templates come before the planet and rocks that point at them, and the rock templates
 * before the spawner that is handed all three. The planet, spawner, controller and sound manager
 * are live objects, while rocks and bursts are templates meant to be cloned. Sizes, speeds and
 * starting values come mostly from Tuning, meshes and materials from Art, and clips from
 * SoundBank.
 */
namespace Kestrova;

/// <summary>The game core's objects of scene 0: controller, planet, asteroid templates and spawner, sound.</summary>
public static class CoreSceneParts
{
    /// <summary>
    /// Fills ctx as it goes, so it has to run before any builder that reads ctx.game, the planet,
    /// the rock templates or the spawner; DefenceSceneParts.Build, for one, skips attaching its
    /// standby satellite when ctx.game is null.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var game = new GameObject("Game").AddComponent<Game>();
        game.defenseFunds = Tuning.StartFunds;
        ctx.game = game;

        ctx.explosion = Explosion("Explosion", 40, 10f, 0.9f, 0.35f);
        ctx.planet = Planet(Explosion("Planet Explosion", 160, 16f, 1.6f, 0.7f));
        ctx.planetRadius = Tuning.PlanetRadius;

        var rockBurst = Explosion("Asteroid Explosion", 24, 6f, 0.6f, 0.25f);
        // The small rock comes first because the medium and large ones take it as their fragment.
        // Its own fragment is null, so the chain is one level deep: large to small, then nothing.
        ctx.smallAsteroid = Rock(Tuning.Small, rockBurst, fragment: null);
        ctx.mediumAsteroid = Rock(Tuning.Medium, rockBurst, fragment: ctx.smallAsteroid);
        ctx.largeAsteroid = Rock(Tuning.Large, rockBurst, fragment: ctx.smallAsteroid);

        var spawner = new GameObject("AsteroidSpawner").AddComponent<AsteroidSpawner>();
        spawner.smallAsteroidPrefab = ctx.smallAsteroid;
        spawner.mediumAsteroidPrefab = ctx.mediumAsteroid;
        spawner.largeAsteroidPrefab = ctx.largeAsteroid;
        spawner.spawnBoundry = Tuning.SpawnArea;
        spawner.timeBetweenEnemySpawn = Tuning.SpawnInterval;
        spawner.enemyParent = new GameObject("Asteroids");
        ctx.spawner = spawner;
        ctx.spawnArea = Tuning.SpawnArea;

        ctx.audioManager = Audio();
    }

    static NewPlanet Planet(GameObject explosion)
    {
        var go = new GameObject("Planet") { tag = "Earth" };
        var planet = go.AddComponent<NewPlanet>();
        planet.health = Tuning.PlanetHealth;
        planet.deathParticleEffect = explosion;
        var look = Art.Get();
        // the globe turns; the shade over it, and with it the light, stays
        var globe = new GameObject("Globe", go.transform);
        globe.AddComponent<MeshFilter>().mesh = look.planet;
        // a material of its own: it darkens as this planet wears down
        var own = new Material(look.planetMaterial.color, look.planetMaterial.mainTexture) { name = look.planetMaterial.name };
        globe.AddComponent<MeshRenderer>().material = own;
        var wear = go.AddComponent<PlanetWear>();
        // This must be the very instance the globe renders with. A second copy would darken
        // without showing, and the shared look.planetMaterial would carry the wear beyond this
        // planet.
        wear.globe = own;
        // cracks just in front of the globe, facing the camera, showing as the planet wears
        var cracks = new GameObject("PlanetCracks", go.transform);
        // The camera looks from negative z, so the globe's nearest point lies at minus the radius;
        // the extra 0.3 keeps the flat crack sprite from cutting into the sphere.
        cracks.transform.localPosition = new Vector3(0f, 0f, -(Tuning.PlanetRadius + 0.3f));
        var crackLook = cracks.AddComponent<SpriteRenderer>();
        crackLook.sprite = look.planetCracks;
        crackLook.size = new Vector2(2f * Tuning.PlanetRadius, 2f * Tuning.PlanetRadius);
        // Alpha 0 hides the cracks on a fresh planet; PlanetWear holds the renderer through
        // wear.cracks.
        crackLook.color = new Color(1f, 1f, 1f, 0f);
        wear.cracks = crackLook;
        globe.AddComponent<EarthSpinScript>().speed = 10f;
        var shade = new GameObject("PlanetShade", go.transform);
        shade.AddComponent<MeshFilter>().mesh = look.planetShade;
        shade.AddComponent<MeshRenderer>().material = look.shadeMaterial;
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = Tuning.PlanetRadius;
        return planet;
    }

    /// <summary>
    /// Makes one rock template from its Tuning entry. The same entry sets both the trigger radius
    /// and the mesh from look.Rock, so a size changed there reaches what is hit and what is seen. A
    /// null fragment leaves the rock with nothing to split into.
    /// </summary>
    static GameObject Rock(Tuning.Rock r, GameObject explosion, GameObject? fragment)
    {
        var t = GameObject.CreateTemplate(r.name);
        t.poolClones = true;   // what holds on to a rock (missiles, batteries, stuns) holds it through Live<T>
        t.tag = "Asteroid";
        var a = t.AddComponent<Asteroids>();
        a.health = r.health;
        a.moveSpeed = r.speed;
        a.damage = r.damage;
        a.asteroidClass = r.size;
        a.deathParticleEffect = explosion;
        a.duplicatePrefab = fragment;
        var trigger = t.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = r.radius;
        trigger.collisionLayer = Layers.Asteroid;
        t.AddComponent<Rigidbody>().isKinematic = true;
        var look = Art.Get();
        t.AddComponent<MeshFilter>().mesh = look.Rock(r);
        t.AddComponent<MeshRenderer>().material = look.rockMaterial;
        return t;
    }

    /// <summary>
    /// Makes a burst template whose particles leave at 30 to 100 percent of the given speed: the
    /// rock burst's 6 gives 1.8 to 6, the planet's 16 gives 4.8 to 16. The end colour has alpha 0,
    /// so particles fade out over their lifetime instead of vanishing at once.
    /// </summary>
    internal static GameObject Explosion(string name, int count, float speed, float lifetime, float size)
    {
        var t = GameObject.CreateTemplate(name);
        t.poolClones = true;   // bursts are left alone once they are made
        var burst = t.AddComponent<ParticleSystem>();
        burst.burstCount = count;
        burst.minSpeed = speed * 0.3f;
        burst.maxSpeed = speed;
        burst.lifetime = lifetime;
        burst.size = size;
        burst.startColor = new Color(1f, 0.78f, 0.3f);
        burst.endColor = new Color(0.6f, 0.15f, 0.05f, 0f);
        return t;
    }

    /// <summary>
    /// The menu track goes in twice: as the source's looping clip and as MenuBGM, which leaves the
    /// manager a reference to it after the source's clip has been changed.
    /// </summary>
    internal static AudioManager Audio()
    {
        var go = new GameObject("AudioManager");
        var bank = SoundBank.Get();
        var source = go.AddComponent<AudioSource>();
        source.clip = bank.menuMusic;
        source.loop = true;
        source.volume = Tuning.SourceVolume;
        var am = go.AddComponent<AudioManager>();
        am.audioSource = source;
        am.primaryShoot = bank.primaryShoot;
        am.primaryEmpty = bank.primaryEmpty;
        am.primaryReload = bank.primaryReload;
        am.secondaryShoot = bank.secondaryShoot;
        am.secondaryEmpty = bank.secondaryEmpty;
        am.secondaryReload = bank.secondaryReload;
        am.getPickup = bank.getPickup;
        am.enemyDeath = bank.enemyDeath;
        am.enemyHit = bank.enemyHit;
        am.engineIdle = bank.engineIdle;
        am.buttonHover = bank.buttonHover;
        am.buttonClick = bank.buttonClick;
        am.MenuBGM = bank.menuMusic;
        return am;
    }
}
