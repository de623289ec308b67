/*
 * Checks the floating damage numbers: motion, scaling, fading, text, size and colour, and their
 * behaviour while the game is suspended. Popups come from DamagePopup.Create, which needs a live
 * scene for its template, and are then moved on by host steps; the tests read their transform and
 * WorldText.
 */
using System.Globalization;
using System.Numerics;
using Kestrova.Platform;

namespace Kestrova.Tests.Popups;

[Collection("Scene")]
public sealed class DamagePopupTests
{
    static HeadlessHost Scene()
    {
        // Amounts are compared as text, and under a culture with a decimal comma "12.5" would read
        // "12,5".
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var host = GameHost.Create();
        host.Step();
        return host;
    }

    [Fact]
    public void Popup_RisesSwellsUntilHalfTimeShrinksFromExactlyHalf_FadesOnlyBelowZero()
    {
        using var host = Scene();
        var popup = DamagePopup.Create(new Vector3(1f, 2f, 0f), 20f, false)!;
        var t = popup.transform;
        var text = popup.GetComponent<WorldText>()!;
        float startAlpha = text.color.a;
        // One entry per 0.25 s step. The popup rises 6 units per second from y = 2, so 1.5 a step;
        // its scale gains 0.15 a step up to 1.3 at 0.5 s and then loses 0.15 a step, back to 1 at
        // 1 s.
        var expected = new (float scale, float y)[] { (1.15f, 3.5f), (1.3f, 5f), (1.15f, 6.5f), (1f, 8f) };
        foreach (var (scale, y) in expected)
        {
            host.Step(0.25f);
            Assert.Equal(scale, t.localScale.X, 4);
            Assert.Equal(y, t.position.Y, 4);
        }
        // Quarter seconds are exact in binary, so four of them bring the timer to exactly 0 with
        // no rounding.
        Assert.Equal(startAlpha, text.color.a);          // timer exactly 0: no fade yet
        host.Step(0.25f);
        // Alpha falls by 3 per second, so 0.75 in this step. The next step takes another 0.75,
        // which puts even a full alpha of 1 below zero, and the popup is destroyed.
        Assert.Equal(startAlpha - 0.75f, text.color.a, 4);
        Assert.True(EngineObject.IsAlive(popup));
        host.Step(0.25f);
        Assert.False(EngineObject.IsAlive(popup));
    }

    [Theory]
    [InlineData(false, 20f, "20", 6)]
    [InlineData(false, 12.5f, "12.5", 6)]
    [InlineData(true, 20f, "20", 8)]
    public void FloatForm_ShowsTheAmountWithoutTrailingZeros_CriticalIsLargerInItsColour(bool critical, float amount, string shown, int size)
    {
        using var host = Scene();
        var popup = DamagePopup.Create(Vector3.Zero, amount, critical)!;
        var text = popup.GetComponent<WorldText>()!;
        Assert.Equal(shown, text.text);
        Assert.Equal(size, text.fontSize);
        Assert.Equal(critical ? popup.crticialColor : popup.baseColor, text.color);
    }

    [Fact]
    public void IntForm_NegativeAmount_StartsWithTheMinusSign()
    {
        using var host = Scene();
        Assert.Equal("-5", DamagePopup.Create(Vector3.Zero, -5, false)!.GetComponent<WorldText>()!.text);
    }

    [Fact]
    public void TwoPopupsAtOnePoint_DriftApartSideways_RiseTogether()
    {
        using var host = Scene();
        var a = DamagePopup.Create(Vector3.Zero, 10f, false)!;
        var b = DamagePopup.Create(Vector3.Zero, 10f, false)!;
        host.Steps(10);
        // The sideways drift differs between popups, so numbers from hits on the same spot stay
        // readable; the rise is the same for both.
        Assert.NotEqual(a.transform.position.X, b.transform.position.X);
        Assert.Equal(a.transform.position.Y, b.transform.position.Y);
    }

    [Fact]
    public void WhilePaused_PopupsNeitherMoveNorExpire()
    {
        using var host = Scene();
        var damage = DamagePopup.Create(Vector3.Zero, 10f, false)!;
        var message = MessagePopup.Create(Vector3.Zero, "paused", 10, true)!;
        host.Steps(3);
        var where = damage.transform.position;
        var scale = damage.transform.localScale;
        host.Suspend();
        // Longer than either popup lives, so both would be gone if they aged while suspended.
        host.RunSeconds(5f);
        Assert.Equal(where, damage.transform.position);
        Assert.Equal(scale, damage.transform.localScale);
        Assert.True(EngineObject.IsAlive(damage) && EngineObject.IsAlive(message));
        host.Resume();
        // Outlasts the 3 s of the message, the longer-lived of the two, so both must have expired.
        host.RunSeconds(3.2f);
        Assert.False(EngineObject.IsAlive(damage) || EngineObject.IsAlive(message));
    }
}
