using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public int scene = -1;               // -1: the default scene
    public int seed;
    public bool seedGiven;
    public bool? fullscreen;             // null: what the player had last time
    public int width, height;            // 0: remembered or 1280×720
    public string? dataDir;
    public int frames;                   // 0: run until closed
    public string? screenshot;
    public bool headless;
    public float seconds;                // 0: until closed (window) / required (headless)
    public bool autoplay;
    public float skill = 1f;             // the bot's skill, 0..1 (1: today's bot, which rarely loses)
    public int runs;                     // 0: no limit; else the bot plays this many runs, then the game exits
    public bool plainDraw;               // every object its own draw call, nothing culled: the look batching must keep
    public string? replay;               // a replay file to play instead of a game
    public Uri? server;                  // --server: the game-services server; null: this computer
    public string? profile;              // --profile: sign in as this profile at start
    public string? show;                 // --show: open a game-services screen once the menu is up
    public bool noStore;
    public bool daily;                   // --daily: start the day's run of the scene at once
    public DateOnly? date;               // --date: the day the game takes as today (null: today in UTC)                 // --no-store: the bot leaves the defence store alone
    public bool help;                    // --help or --version: the answer is printed, nothing runs
    public KeyCode[]? keys;              // taps played in order, for scripted screenshots
    /// <summary>The scenes this program offers (a game or a replay may be in any of them): the game's; the
    /// workbench adds its own.</summary>
    public Action<Engine> scenes = GameScenes.Install;
}

