namespace Kestrova;

/// <summary>The colours that carry meaning, in the game's own look and in a colour-safe set (blue against orange, told
/// apart with every common kind of colour blindness, and by brightness too).</summary>
public static class Palette
{
    public static readonly Color HealthFill = new(0.22f, 0.85f, 0.55f);
    public static readonly Color HealthBackground = new(0.25f, 0.06f, 0.08f, 0.85f);
    public static readonly Color DamageText = new(1f, 0.93f, 0.55f);
    public static readonly Color CriticalText = new(1f, 0.25f, 0.2f);

    public static readonly Color SafeHealthFill = new(0.34f, 0.71f, 0.91f);
    public static readonly Color SafeHealthBackground = new(0.13f, 0.13f, 0.17f, 0.85f);
    public static readonly Color SafeFlash = new(0.95f, 0.62f, 0.05f);
    public static readonly Color SafeDamageText = new(1f, 1f, 1f);
    public static readonly Color SafeCriticalText = new(0.95f, 0.62f, 0.05f);
}
