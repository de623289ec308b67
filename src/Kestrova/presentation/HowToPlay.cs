/*
 * Supplies the help text as two strings with size tags in them. Controls is built on each call,
 * because it looks up the keys in the bindings it is given, while Store is a constant with no keys
 * in it. The prices, counts and durations in both are typed into the text, so a change to the
 * game's numbers must be repeated here by hand.
 */
namespace Kestrova;

/// <summary>The "How to play" page's two columns, written from the keys bound now and the game's own prices.</summary>
public static class HowToPlay
{
    public static string Controls(InputBindings b, bool flatWorld)
    {
        // The class name is qualified with its namespace because plain Controls means this method
        // inside the class.
        string K(string action) => Kestrova.Controls.Keys(b, action);
        var text = "<size=38>Controls</size>\n" +
                   K(Kestrova.Controls.TurnLeft) + " / " + K(Kestrova.Controls.TurnRight) + "  turn round the planet\n" +
                   K(Kestrova.Controls.Fire) + "  fire\n";
        // Missiles, reloads and the store get no lines for the flat world; the lines before and
        // after this block appear in both.
        if (!flatWorld)
            text += K(Kestrova.Controls.Missile) + "  homing missile\n" +
                    K(Kestrova.Controls.ReloadRounds) + "  reload rounds   " + K(Kestrova.Controls.ReloadMissiles) + "  reload missiles\n" +
                    K(Kestrova.Controls.Store) + "  defence store (the battle waits)\n";
        // The funds paragraph ignores flatWorld, so it names the prices of both worlds whichever
        // one is played.
        text += K(Kestrova.Controls.Pause) + "  pause and resume\n" +
                K(Kestrova.Controls.Back) + "  pause; while paused it asks before quitting\n" +
                "Arrows and Enter work every menu; so does a gamepad.\n\n" +
                "<size=38>Funds</size>\n" +
                "You start with Σ 5 M of defence funds. Every asteroid or enemy you destroy adds Σ 250 K.\n" +
                "Rounds and missiles do not refill themselves: a reload buys every missing one, " +
                "Σ 10 K a round and Σ 80 K a missile. The flat world's gun pays Σ 10 K a shot.\n" +
                "Survive as long as you can: the time is your score.";
        return text;
    }

    /// <summary>
    /// Being a constant, this can be joined only from other constants; a key name or a computed
    /// price would need a method like Controls.
    /// </summary>
    public const string Store =
        "<size=38>The defence store</size>\n" +
        "Battery Defense Satellite  Σ 15 M, up to 3: circles the planet and guns down nearby rocks with 5,000 free rounds.\n" +
        "Orbital Satellite  Σ 30 M, up to 2: circles close in for a minute, firing bolts outwards.\n" +
        "Point Defense Battery Module  Σ 5 M: a rapid gun beside the planet, 5,000 rounds; reload Σ 1 K a round.\n" +
        "SBBM Battery Module  Σ 5 M: a missile battery beside the planet, 20 missiles; reload Σ 250 K each.\n\n" +
        "<size=38>The flat world</size>\n" +
        "Red enemies come straight in; yellow ones may hide behind a shield; blue ones split in three when shot.\n" +
        "Shoot the pickups: a turret for 10 s, rapid fire for 5 s, or a shield round the planet for 8 s.";
}
