namespace Kestrova;

/// <summary>Pictures for the canvas, made once per process, white so the image colour tints them: the stick's ringed pad
/// and knob, and a band that fades out to its right.</summary>
static class HudArt
{
    static Sprite? pad, knob, fade;

    /// <summary>Solid over its left half, then easing out to clear at the right edge.</summary>
    public static Sprite FadeRight => fade ??= new Sprite { name = "fade right", texture = FadeRightTexture() };

    static Texture FadeRightTexture()
    {
        // wide and a little dithered: a few dozen steps stretched over most of the window show as stripes
        var t = new Texture(512, 16) { name = "fade right" };
        t.Fill(static (u, v) =>
        {
            float k = Maths.Clamp01((u - 0.5f) / 0.5f);
            float jitter = Noise.Pixel((int)(u * 512f), (int)(v * 16f)) - 0.5f;
            return new Color(1f, 1f, 1f, Maths.Clamp01(1f - k * k * (3f - 2f * k) + jitter * (1.5f / 255f)));
        });
        return t;
    }


    /// <summary>A faint disc with a brighter rim and a groove across, the way the stick moves.</summary>
    public static Sprite StickPad => pad ??= new Sprite
    {
        name = "stick pad", texture = Disc("stick pad", 256, static (d, x, y) =>
    {
        float rim = Band(d, 0.93f, 0.035f);
        float groove = MathF.Abs(y) < 0.035f && MathF.Abs(x) < 0.78f ? 0.35f : 0f;
        return 0.22f + 0.78f * MathF.Max(rim, groove);
    })
    };

    /// <summary>A solid knob with a light rim.</summary>
    public static Sprite StickKnob => knob ??= new Sprite
    {
        name = "stick knob", texture = Disc("stick knob", 128, static (d, _, _) =>
        0.75f + 0.25f * Band(d, 0.9f, 0.06f))
    };

    /// <summary>A white disc whose inside alpha comes from <paramref name="shade"/> (distance from the centre 0..1, x, y in −1..1),
    /// with a one-pixel soft edge so it stays round when scaled.</summary>
    static Texture Disc(string name, int size, Func<float, float, float, float> shade)
    {
        var t = new Texture(size, size) { name = name };
        float pixel = 2f / size;
        t.Fill((u, v) =>
        {
            float x = u * 2f - 1f, y = v * 2f - 1f;
            float d = MathF.Sqrt(x * x + y * y);
            float edge = Maths.Clamp01((1f - d) / pixel);
            return new Color(1f, 1f, 1f, edge * Maths.Clamp01(shade(d, x, y)));
        });
        return t;
    }

    // 1 inside a ring of half-width w round radius r, falling off over a pixel or two
    static float Band(float d, float r, float w) => Maths.Clamp01(1f - (MathF.Abs(d - r) - w) * 60f);
}
