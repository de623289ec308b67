/*
 * Runs the game headlessly and reads the comfort settings' effect from live scene objects: camera
 * position, fill colour, popup colours, panel scale and which controls are active. Tests that
 * change a setting on a running host step it once before reading the screen. The scene is reached
 * through statics such as Game.g, UI.ui and Camera.main, so each test works with one live host at
 * a time.
 */
using System.Numerics;
using Kestrova.Platform;
using Kestrova.Tests.Screens;

namespace Kestrova.Tests.Camera;

/// <summary>The comfort settings scale what the player sees, never the run: shake on the camera's offset, flash on the
/// health bar's colour, the palette and the HUD's text size.</summary>
[Collection("Scene")]
public class ComfortTests
{
    /// <summary>
    /// Each offset must equal the full-strength offset of the same frame times the scale, so Half
    /// turns an offset of 0.2 into 0.1 and Off leaves the camera still.
    /// </summary>
    [Theory]
    [InlineData(Intensity.Full, 1f)]
    [InlineData(Intensity.Half, 0.5f)]
    [InlineData(Intensity.Off, 0f)]
    public void Shake_OffHalfFull_ScalesTheCameraOffset_AndDrawsTheSameRandomNumbers(Intensity setting, float scale)
    {
        // the full-strength walk of the same seed is the yardstick
        var (fullOffsets, fullNext) = Shake(Intensity.Full);
        var (offsets, next) = Shake(setting);
        Assert.Equal(fullOffsets.Count, offsets.Count);
        for (int i = 0; i < offsets.Count; i++)
            Assert.True(Vector3.Distance(offsets[i], fullOffsets[i] * scale) < 1e-4f, $"frame {i}: {offsets[i]} vs {fullOffsets[i] * scale}");
        // Without this check a shake that never moved the camera would pass, since zero scaled by
        // anything is still zero.
        if (setting == Intensity.Full) Assert.Contains(offsets, o => o.Length() > 0.1f);
        // The next random value matches only if both walks left the shared stream at the same
        // point, so Off must still draw its numbers although it shows nothing.
        Assert.Equal(fullNext, next);                          // the rest of the run is the same at every setting
    }

    /// <summary>
    /// Returns the camera's offset from rest for each frame, and the random value that follows
    /// them. The fixed seed makes two calls comparable. The static camera and random stream are
    /// read before the host is disposed, because the return value is evaluated first.
    /// </summary>
    static (List<Vector3> offsets, float next) Shake(Intensity setting)
    {
        using var host = Run.Started(seed: 7);
        host.engine.settings.screenShake = setting;
        var cam = Platform.Camera.main!.transform;
        var origin = cam.localPosition;
        CameraController.c!.Shake(0.3f, 0.5f, 50f);
        // The first offset is taken before any step, so the list holds 31 entries: one at the call
        // and one after each of 30 steps.
        var offsets = new List<Vector3> { cam.localPosition - origin };
        for (int i = 0; i < 30; i++) { host.Step(); offsets.Add(cam.localPosition - origin); }
        // The comparison is exact, so the shake must finish within the 30 steps and restore the
        // position, not merely come close to it.
        Assert.Equal(origin, cam.localPosition);               // back exactly where it began
        return (offsets, Platform.Random.value);
    }

    /// <summary>
    /// Half is the midpoint of the Full and Off rows: red (1 + 0.22) / 2 = 0.61, green 0.85 / 2 =
    /// 0.425 and blue 0.55 / 2 = 0.275.
    /// </summary>
    [Theory]
    [InlineData(Intensity.Full, false, 1f, 0f, 0f)]
    [InlineData(Intensity.Half, false, 0.61f, 0.425f, 0.275f)]
    [InlineData(Intensity.Off, false, 0.22f, 0.85f, 0.55f)]
    [InlineData(Intensity.Full, true, 0.95f, 0.62f, 0.05f)]
    public void HealthBarFlash_OffHalfFull_ScalesTheColour_ThenPutsItBack(Intensity setting, bool colourSafe, float r, float g, float b)
    {
        using var host = Run.Started();
        host.engine.settings.healthBarFlash = setting;
        host.engine.settings.colourSafePalette = colourSafe;
        // The step lets the chosen palette reach the bar before its resting colour is recorded.
        host.Step();
        var fill = host.FindAny("Fill")!.GetComponent<Image>()!;
        var before = fill.color;
        Assert.Equal(colourSafe ? Palette.SafeHealthFill : Palette.HealthFill, before);
        UI.ui!.SetPlanetHealthBarValue(90);
        AssertNear(new Color(r, g, b), fill.color);
        UI.ui.SetPlanetHealthBarValue(80);                     // a second hit during the flash starts no second one
        // Had the second hit taken the flash tint as the colour to go back to, the bar would stay
        // tinted and the next check would fail.
        host.RunSeconds(0.1f);
        Assert.Equal(before, fill.color);
        Assert.False(UI.ui.flashing);
    }

    /// <summary>
    /// Adds up the differences of red, green and blue and allows 0.01 in total; alpha is not
    /// compared.
    /// </summary>
    static void AssertNear(Color want, Color have) =>
        Assert.True(MathF.Abs(want.r - have.r) + MathF.Abs(want.g - have.g) + MathF.Abs(want.b - have.b) < 0.01f, $"{have}, wanted {want}");

    [Fact]
    public void ColourSafePalette_RepaintsTheBarAndTheDamageNumbers()
    {
        using var host = Run.Started();
        host.engine.settings.colourSafePalette = true;
        host.Step();
        Assert.Equal(Palette.SafeHealthFill, host.FindAny("Fill")!.GetComponent<Image>()!.color);
        // This is the popup component on the prefab itself, not one spawned on screen. The same
        // reference is read again after the setting is switched back, so the repaint must work in
        // both directions.
        var popup = Game.g!.pfDamagePopup!.GetComponent<DamagePopup>()!;
        Assert.Equal((Palette.SafeDamageText, Palette.SafeCriticalText), (popup.baseColor, popup.crticialColor));
        host.engine.settings.colourSafePalette = false;
        host.Step();
        Assert.Equal((Palette.DamageText, Palette.CriticalText), (popup.baseColor, popup.crticialColor));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void HudTextSize_GrowsTheHudPanels_AndMovesTheButtonsBelowThem(int percent)
    {
        using var host = Run.Started();
        host.engine.settings.hudTextSize = percent;
        host.Step();
        // 125 percent gives k = 1.25, applied to x and y while z stays 1.
        float k = percent / 100f;
        Assert.Equal(new Vector3(k, k, 1f), host.FindAny("timePanel")!.transform.localScale);
        Assert.Equal(new Vector3(k, k, 1f), host.FindAny("fundsPanel")!.transform.localScale);
        var funds = UILayout.CanvasRect(host.FindAny("fundsPanel")!);
        var shop = UILayout.CanvasRect(host.FindAny("shopButton")!);
        // Canvas y grows upwards, so the button's top edge must lie strictly below the panel's
        // bottom edge, at the largest text size too.
        Assert.True(shop.yMax < funds.y, $"the store button ({shop}) overlaps the grown funds panel ({funds})");
    }

    [Fact]
    public void NoTouchScreen_HidesTheOnScreenControls_AndShowsTheBoundKeys()
    {
        // Starts from the menu so that the touch setting and the key binding are in place before
        // the run begins.
        using var host = Run.Menu();
        host.engine.settings.touchScreen = false;
        Assert.True(host.engine.input.bindings.TryBind(Controls.Missile, InputBindings.KeySlot, KeyCode.G, out _));
        host.Click("playButton");
        Assert.True(host.RunUntil(() => Game.g!.gameActive, 10f));   // the HUD comes with the run
        host.Step();
        Assert.False(host.FindAny("touchControls")!.activeInHierarchy);
        var hints = host.FindAny("keyHints")!;
        Assert.True(hints.activeInHierarchy);
        // the ammunition counts sit in the corner the buttons would have held
        Assert.True(UILayout.CanvasRect(host.FindAny("PrimaryAmmoText")!).y < 250f);
        // The G comes from the binding made above, which shows that the hint follows the player's
        // bindings.
        Assert.Contains("G/↑ missile", hints.GetComponent<Text>()!.text);
        // Here touchScreen is still false, so the explicit request alone must bring the buttons
        // back and hide the key hints.
        host.engine.settings.touchControls = true;             // the player asks for them
        host.Step();
        Assert.True(host.FindAny("FireButton")!.activeInHierarchy);
        Assert.False(hints.activeInHierarchy);
    }
}
