namespace Kestrova;

/// <summary>The game's bindable actions and their default keys and gamepad buttons.</summary>
public static class Controls
{
    public const string TurnLeft = "TurnLeft", TurnRight = "TurnRight", Fire = "Fire", Missile = "Missile",
        ReloadRounds = "ReloadRounds", ReloadMissiles = "ReloadMissiles", Store = "Store", Pause = "Pause", Back = "Back";

    /// <summary>Declares the actions on the engine's input; the player's choices from the settings file apply on top.</summary>
    public static void Install(Engine engine)
    {
        var b = engine.input.bindings;
        b.Define(TurnLeft, "Turn left", KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickDpadLeft);
        b.Define(TurnRight, "Turn right", KeyCode.RightArrow, KeyCode.D, KeyCode.JoystickDpadRight);
        b.Define(Fire, "Fire", KeyCode.Space, KeyCode.None, KeyCode.JoystickButton0);
        b.Define(Missile, "Missile", KeyCode.W, KeyCode.UpArrow, KeyCode.JoystickButton2);
        b.Define(ReloadRounds, "Reload rounds", KeyCode.R, KeyCode.None, KeyCode.JoystickButton3);
        b.Define(ReloadMissiles, "Reload missiles", KeyCode.F, KeyCode.None, KeyCode.JoystickRightBumper);
        b.Define(Store, "Defence store", KeyCode.B, KeyCode.Tab, KeyCode.JoystickBack);
        // pause is a toggle; back pauses, and while paused asks whether to quit, so no single key loses a run
        b.Define(Pause, "Pause / resume", KeyCode.P, KeyCode.None, KeyCode.JoystickStart);
        b.Define(Back, "Back / quit", KeyCode.Escape, KeyCode.None, KeyCode.None);
        b.SetHorizontalAxis(TurnLeft, TurnRight);
        engine.GetModule<EventSystem>().backAction = Back;
    }

    /// <summary>What the hint line under the play field says, from the keys bound now.</summary>
    public static string KeyHints(InputBindings b) =>
        Keys(b, TurnLeft) + "  " + Keys(b, TurnRight) + " turn   ·   " + Keys(b, Fire) + " fire   ·   " + Keys(b, Missile) + " missile   ·   " +
        Keys(b, ReloadRounds) + " reload rounds   ·   " + Keys(b, ReloadMissiles) + " reload missiles   ·   " + Keys(b, Store) + " store   ·   " + PauseHint(b);

    /// <summary>The hint line for a ship with no missiles, reloads or store.</summary>
    public static string GunKeyHints(InputBindings b) =>
        Keys(b, TurnLeft) + "  " + Keys(b, TurnRight) + " turn   ·   " + Keys(b, Fire) + " fire   ·   " + PauseHint(b);

    static string PauseHint(InputBindings b) => Keys(b, Pause) + " pause / resume   ·   " + Keys(b, Back) + " pause / quit";

    /// <summary>The keys bound to an action as the hints name them ("A/Left"), or a dash when it has none.</summary>
    public static string Keys(InputBindings b, string action)
    {
        if (b.Find(action) is not { } a) return "—";
        var k = a[InputBindings.KeySlot];
        var alt = a[InputBindings.AltSlot];
        if (k == KeyCode.None) return KeyNames.Label(alt);
        return alt == KeyCode.None ? KeyNames.Label(k) : KeyNames.Label(k) + "/" + KeyNames.Label(alt);
    }
}
