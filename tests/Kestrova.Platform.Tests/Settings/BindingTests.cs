/*
 * Checks the rules for key bindings: a key held by another action is refused, a stored choice
 * gives way when it clashes, and restoring defaults also clears what was stored. InputBindings
 * holds the live keys, and the Settings object passed to it remembers the player's choices.
 */
namespace Kestrova.Platform.Tests.Settings;

public class BindingTests
{
    /// <summary>
    /// Pass a Settings object to inspect the stored choices afterwards; without one, each call
    /// starts with no choices. Left fills all three slots and Fire has no second key, which the
    /// clash rows rely on.
    /// </summary>
    static InputBindings Bindings(Kestrova.Platform.Settings? stored = null)
    {
        var b = new InputBindings(stored ?? new Kestrova.Platform.Settings());
        b.Define("Left", "Turn left", KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickDpadLeft);
        b.Define("Fire", "Fire", KeyCode.Space, KeyCode.None, KeyCode.JoystickButton0);
        return b;
    }

    [Theory]
    [InlineData("Fire", InputBindings.KeySlot, KeyCode.A, false, "Left")]            // the other action's second key
    [InlineData("Fire", InputBindings.AltSlot, KeyCode.LeftArrow, false, "Left")]
    [InlineData("Fire", InputBindings.PadSlot, KeyCode.JoystickDpadLeft, false, "Left")]
    [InlineData("Fire", InputBindings.KeySlot, KeyCode.K, true, null)]
    [InlineData("Fire", InputBindings.PadSlot, KeyCode.K, false, null)]               // a key is no gamepad button
    [InlineData("Left", InputBindings.AltSlot, KeyCode.LeftArrow, true, null)]        // its own key again
    public void TryBind_TakenKey_IsRefusedAndNamesWhoHasIt(string action, int slot, KeyCode code, bool ok, string? holder)
    {
        var b = Bindings();
        // Remembered so that a refused bind can be shown to leave the slot as it was.
        var before = b.Find(action)![slot];
        Assert.Equal(ok, b.TryBind(action, slot, code, out var who));
        Assert.Equal(holder, who?.name);
        if (!ok) Assert.Equal(before, b.Find(action)![slot]);
    }

    [Fact]
    public void StoredChoice_ThatClashes_FallsBackToTheDefault_WithALogLine()
    {
        var stored = new Kestrova.Platform.Settings();
        // Must be stored before Define runs, and Left must be defined before Fire, so that A is
        // already taken when Fire's choice is looked at.
        stored.SetBinding("Fire", InputBindings.KeySlot, KeyCode.A);   // Left has A
        var log = new LogBuffer();
        var b = new InputBindings(stored, log);
        b.Define("Left", "Turn left", KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickDpadLeft);
        b.Define("Fire", "Fire", KeyCode.Space, KeyCode.None, KeyCode.JoystickButton0);
        Assert.Equal(KeyCode.Space, b.Find("Fire")![InputBindings.KeySlot]);
        Assert.Contains(log.lines, l => l.Contains("Fire cannot have A"));
    }

    [Fact]
    public void RestoreDefaults_PutsEveryKeyBack_AndForgetsTheChoices()
    {
        var stored = new Kestrova.Platform.Settings();
        var b = Bindings(stored);
        Assert.True(b.TryBind("Fire", InputBindings.KeySlot, KeyCode.K, out _));
        // Confirms that the choice was really stored, so the null after RestoreDefaults means it
        // was removed.
        Assert.Equal(KeyCode.K, stored.Binding("Fire", InputBindings.KeySlot));
        b.RestoreDefaults();
        Assert.Equal(KeyCode.Space, b.Find("Fire")![InputBindings.KeySlot]);
        Assert.Null(stored.Binding("Fire", InputBindings.KeySlot));
    }
}
