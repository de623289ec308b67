namespace Kestrova;

// Stand-in so the other parts compile; replaced by the real component.
/// <summary>The autoplay bot: plays a run through the player's own inputs.</summary>
public static class Autoplay
{
    /// <summary>Adds the bot to the running engine (after the scene is loaded).</summary>
    public static void Install(Engine engine) { }

    /// <summary>One JSON line describing the run so far.</summary>
    public static string Summary(Engine engine, int seed) => "{}";
}
