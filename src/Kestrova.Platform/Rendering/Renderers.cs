using System.Numerics;

namespace Kestrova.Platform;

/// <summary>CPU pixels (RGBA, row 0 at the top), made once by the scene; the desktop uploads it once.</summary>
public sealed class Texture
{
    public readonly int width, height;
    public readonly Color[] pixels;
    public string name = "texture";
    public Texture(int width, int height) { this.width = width; this.height = height; pixels = new Color[width * height]; }
}

/// <summary>A picture for sprites and images: a texture (null = a plain white square).</summary>
public sealed class Sprite
{
    public Texture? texture;
    public string name = "sprite";
    /// <summary>World units per texture pixel.</summary>
    public float pixelsPerUnit = 100f;
}

/// <summary>CPU vertices and triangles; vertex colours carry baked light.</summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public Vector2[]? uv;
    public Color[]? colors;
}

/// <summary>Colour and main texture; a shared material is one object for all its users.</summary>
public sealed class Material
{
    public string name = "material";
    public Color color = Color.white;
    public Texture? mainTexture;
}

public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

public sealed class MeshRenderer : Behaviour
{
    public Material? material;
}

public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    /// <summary>World size of the drawn quad (before the transform's scale).</summary>
    public Vector2 size = Vector2.One;
}

/// <summary>Text in the world (damage numbers, messages).</summary>
public sealed class WorldText : Behaviour
{
    public string text = "";
    public float fontSize = 32f;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>World units per font-size point.</summary>
    public float characterSize = 0.05f;
}

/// <summary>The view: orthographic, looking along +z.</summary>
public sealed class Camera : Behaviour
{
    public static Camera? main;
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.black;
    public float nearClipPlane = 0.3f, farClipPlane = 1000f;
}

/// <summary>A burst of particles simulated in game time.</summary>
public sealed class ParticleSystem : Behaviour
{
    public int burstCount = 20;
    public float minSpeed = 1f, maxSpeed = 3f;
    public float lifetime = 0.6f;
    public float size = 0.2f;
    public Color startColor = Color.white;
    public Color endColor = Color.clear;
    public bool playOnAwake = true;
}
