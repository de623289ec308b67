namespace Kestrova;

/// <summary>The core's meshes, textures and materials, made once per process and shared by every scene load.</summary>
sealed class Art
{
    // Lazy: the desktop host starts making it on another thread while the window opens
    static readonly Lazy<Art> made = new(static () => new Art());
    public static Art Get() => made.Value;

    public readonly Mesh planet;
    public readonly Mesh planetShade;
    public readonly Material planetMaterial;
    public readonly Material rockMaterial;
    public readonly Material shadeMaterial;
    public readonly Sprite planetCracks;
    readonly Dictionary<string, Mesh> rocks = new();

    Art()
    {
        planet = PlanetArt.Sphere(Tuning.PlanetRadius, shade: true);
        planetShade = PlanetArt.Shade(Tuning.PlanetRadius * 1.01f);
        planetMaterial = new Material { name = "planet", mainTexture = PlanetArt.Surface() };
        rockMaterial = new Material { name = "rock" };
        shadeMaterial = new Material { name = "planet-shade" };
        planetCracks = new Sprite { name = "planet-cracks", texture = PlanetArt.Cracks() };
    }

    public Mesh Rock(Tuning.Rock r)
    {
        if (!rocks.TryGetValue(r.name, out var mesh))
            rocks[r.name] = mesh = AsteroidArt.Rock(r.radius, r.seed, r.albedo, r.size == AsteroidClass.Small ? 1 : 2);
        return mesh;
    }
}
