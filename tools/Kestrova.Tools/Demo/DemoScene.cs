/*
 * Registers a scene with the engine and fills it entirely from code. Install only stores a
 * callback; Build does the work when that callback runs, making the camera, the shaded bodies, the
 * sprites, the texts and the particles, and handing over to DemoUi for the canvas. Body is the
 * shared path for meshes, while sprites and texts are set up inline. Positions depend on each
 * other, so moving or resizing the planet also affects what lies in front of, behind or inside it.
 */
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tools;

/// <summary>A small scene with every kind of drawable, for the window test and for checking the renderer by eye.
/// Markers: red on +x (right), green on +y (top), and a white bar turned +30° about z (counter-clockwise).</summary>
public static class DemoScene
{
    public const int Index = 99;
    public static readonly Color Background = new(0.05f, 0.06f, 0.12f);
    /// <summary>
    /// Mesh colours pass through the baked light, so the red channel of 0.9 ends up between 0.225
    /// and 0.9 on the cube's vertices.
    /// </summary>
    public static readonly Color Right = new(0.9f, 0.15f, 0.1f);
    public static readonly Color Up = new(0.1f, 0.8f, 0.2f);
    public static readonly Color Planet = new(0.2f, 0.45f, 0.95f);

    public static void Install(Engine engine) => engine.scenes.Add(Index, "Desktop demo", _ => Build());

    public static void Build()
    {
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f;
        cam.backgroundColor = Background;
        Camera.main = cam;

        // Scale 3 makes the radius 1.5, so the planet fills z from −1.5 to 1.5. The stars at z 5
        // lie behind it, and the number placed below at z 0 lies inside.
        Body("Planet", DemoMeshes.Icosphere(2, Planet), Vector3.Zero, 3f, Quaternion.Identity);
        // These angles are radians, about 29° and 23°, unlike the degrees given to eulerAngles
        // below. The turn brings more than the front face into view.
        Body("Right cube", DemoMeshes.Cube(Right), new Vector3(6.5f, 0, 0), 1.2f, Quaternion.CreateFromYawPitchRoll(0.5f, 0.4f, 0));
        Body("Up cube", DemoMeshes.Cube(Up), new Vector3(0, 3.8f, 0), 1.0f, Quaternion.Identity);

        var bar = new GameObject("Turned bar");
        bar.transform.position = new Vector3(-2.8f, -2.2f, -1f);
        bar.transform.eulerAngles = new Vector3(0, 0, 30f);
        var bs = bar.AddComponent<SpriteRenderer>();
        bs.size = new Vector2(3f, 0.35f);
        bs.color = Color.white;
        var tip = new GameObject("Bar tip", bar.transform);
        // Half the bar's width of 3 along its own x axis. The parent's 30° turn carries it to
        // about (1.30, 0.75) from the bar's centre, so a turn the wrong way would put the tip
        // below the centre.
        tip.transform.localPosition = new Vector3(1.5f, 0, 0);
        var ts = tip.AddComponent<SpriteRenderer>();
        ts.size = new Vector2(0.6f, 0.6f);
        ts.color = Color.yellow;
        // The tip has the same depth as the bar, so the order decides which is drawn on top.
        ts.sortingOrder = 1;

        var ring = new Texture(32, 32) { name = "round" };
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // Measured from the pixel's centre: near 0 in the middle, 1 at the rim and about
                // 1.37 in the corner pixels.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
                // Opaque up to two thirds of the radius, then fading to nothing at the rim. The
                // clamp matters at both ends: the middle gives nearly 3, the corners give a
                // negative value.
                ring.Set(y * 32 + x, new Color(1, 1, 1, Math.Clamp((1f - d) * 3f, 0f, 1f)));
            }
        // All forty stars share this one sprite and texture; size and tint are set on each
        // renderer.
        var roundSprite = new Sprite { texture = ring, name = "round" };
        for (int i = 0; i < 40; i++)
        {
            // Steps of 9°, so i = 10 lands at the top, (0, 4.4). Dividing by 40 keeps the last
            // star from falling on the first.
            float a = i / 40f * MathF.Tau;
            var star = new GameObject("Star");
            star.transform.position = new Vector3(MathF.Cos(a) * 7.5f, MathF.Sin(a) * 4.4f, 5f);
            var s = star.AddComponent<SpriteRenderer>();
            s.sprite = roundSprite;
            s.size = new Vector2(0.25f, 0.25f);
            s.color = new Color(1f, 0.95f, 0.7f);
        }

        var label = new GameObject("World label");
        label.transform.position = new Vector3(0, -4f, -2f);
        var wt = label.AddComponent<WorldText>();
        wt.text = "+x →  Σ <size=60>1,234</size>";
        wt.fontSize = 40;
        wt.characterSize = 0.02f;
        wt.color = Color.white;

        // a floating number from inside the planet, the way damage numbers start inside a rock: drawn over it
        var inside = new GameObject("Number inside");
        inside.transform.position = new Vector3(0.3f, -0.2f, 0f);
        var nt = inside.AddComponent<WorldText>();
        nt.text = "88";
        nt.fontSize = 40;
        nt.characterSize = 0.02f;
        nt.color = Color.white;

        var burst = new GameObject("Burst");
        burst.transform.position = new Vector3(3.5f, 2.2f, -1f);
        var ps = burst.AddComponent<ParticleSystem>();
        ps.burstCount = 30;
        ps.startColor = new Color(1f, 0.6f, 0.1f);
        ps.endColor = new Color(1f, 0.2f, 0f, 0.3f);
        ps.lifetime = 10f;
        // Equal ends leave no spread in speed.
        ps.minSpeed = ps.maxSpeed = 0.5f;

        DemoUi.Build();
    }

    /// <summary>
    /// The material gets only a name, since the colour is already in the mesh's vertices. One scale
    /// serves all three axes, which keeps the sphere round.
    /// </summary>
    static void Body(string name, Mesh mesh, Vector3 position, float scale, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.rotation = rotation;
        go.transform.localScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = new Material { name = name };
    }
}
