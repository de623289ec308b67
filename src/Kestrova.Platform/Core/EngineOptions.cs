namespace Kestrova.Platform;

public sealed class EngineOptions
{
    public int seed;
    /// <summary>Where the preferences file lives; null keeps them in memory only.</summary>
    public string? prefsPath;
    /// <summary>Why there is no preferences file although the player's records should be kept (told on the menu).</summary>
    public string? prefsProblem;
    /// <summary>Where the settings file lives; null keeps them in memory only.</summary>
    public string? settingsPath;
    /// <summary>Record replays of the runs (on unless a bench measures without).</summary>
    public bool record = true;
    /// <summary>Where finished replays are saved; null keeps only the last one in memory.</summary>
    public string? replayDir;
    /// <summary>A replay or attract run: preferences in memory, nothing recorded.</summary>
    public bool spectating;
}
