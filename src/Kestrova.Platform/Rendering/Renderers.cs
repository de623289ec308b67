using System.Numerics;

namespace Kestrova.Platform;

/// <summary>A picture for sprites and images: a texture (null = a plain white square).</summary>
public sealed class Sprite
{
    public Texture? texture;
    public string name = "sprite";
    /// <summary>World units per texture pixel.</summary>
    public float pixelsPerUnit = 100f;
}

/// <summary>CPU vertices and triangles; vertex colours carry baked light. Made once; bump <see cref="version"/> after a change
/// so the host uploads it again.</summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public Vector2[]? uv;
    public Color[]? colors;
    public Vector3[]? normals;
    public int version;

    public void MarkChanged() => version++;
}

/// <summary>Colour and main texture; a shared material is one object for all its users.</summary>
public sealed class Material
{
    public string name = "material";
    public Color color = Color.white;
    public Texture? mainTexture;

    public Material() { }
    public Material(Color color, Texture? mainTexture = null) { this.color = color; this.mainTexture = mainTexture; }
}

public sealed class MeshFilter : Component
{
    public Mesh? mesh;
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

public sealed class MeshRenderer : Behaviour
{
    public Material? material;
    /// <summary>The same object as <see cref="material"/>: materials are shared, never copied per renderer.</summary>
    public Material? sharedMaterial { get => material; set => material = value; }
}

public sealed class SpriteRenderer : Behaviour
{
    public Sprite? sprite;
    public Color color = Color.white;
    /// <summary>Sprites draw low first.</summary>
    public int sortingOrder;
    /// <summary>World size of the drawn quad (before the transform's scale).</summary>
    public Vector2 size = Vector2.One;
}

/// <summary>Text in the world (damage numbers, messages), with the same size mark-up as labels.</summary>
public sealed class WorldText : Behaviour
{
    public string text = "";
    public float fontSize = 32f;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>World units per font-size point.</summary>
    public float characterSize = 0.05f;
    public bool richText = true;

    [NotCloned] readonly RichTextCache cache = new();

    public IReadOnlyList<TextRun> runs => cache.Get(text, fontSize, richText);
    public string displayText => cache.Plain(text, fontSize, richText);
}
