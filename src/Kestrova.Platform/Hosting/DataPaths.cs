namespace Kestrova.Platform;

/// <summary>Where preferences, settings, the game services, replays and the log live: one folder given, else the
/// user's config, data and state folders. With no usable home folder there is nowhere to keep them: they stay in
/// memory (never in the working directory).</summary>
public sealed class DataPaths
{
    public readonly string? config, state, data;
    /// <summary>Why nothing can be kept on disk (null while it can, or while nothing is meant to be).</summary>
    public readonly string? problem;

    /// <summary>Nothing on disk: a test, a bot or a server run that must not touch the player's files.</summary>
    public static readonly DataPaths inMemory = new(null, null, null, null);

    DataPaths(string? config, string? state, string? data, string? problem) => (this.config, this.state, this.data, this.problem) = (config, state, data, problem);

    /// <summary>Everything in <paramref name="dir"/>, or in memory without one.</summary>
    public static DataPaths In(string? dir) => dir is null ? inMemory : Folder(dir);

    /// <summary>Everything in <paramref name="dir"/>, or in the player's own folders without one.</summary>
    public static DataPaths ForPlayer(string? dir)
    {
        if (dir is not null) return Folder(dir);
        string? config = Under(ConfigHome(), "kestrova"), state = Under(StateHome(), "kestrova"), data = Under(DataHome(), "kestrova");
        string? problem = config is null || state is null
            ? $"there is no home folder (HOME is '{Environment.GetEnvironmentVariable("HOME")}'); give --data-dir DIR to keep records"
            : null;
        return new DataPaths(config, state, data, problem);
    }

    static DataPaths Folder(string dir)
    {
        string full = Path.GetFullPath(dir);
        return new DataPaths(full, full, full, null);
    }

    public string? prefsPath => config is null ? null : Path.Combine(config, "prefs.json");
    public string? settingsPath => config is null ? null : Path.Combine(config, "settings.json");
    /// <summary>Where older builds kept the window's size; read once when there is no settings file yet.</summary>
    public string? windowPath => config is null ? null : Path.Combine(config, "window.json");
    public string? logPath => state is null ? null : Path.Combine(state, "kestrova.log");
    public string? replayDir => state is null ? null : Path.Combine(state, "replays");
    /// <summary>A file of the game's records (the scores' database).</summary>
    public string? DataFile(string name) => data is null ? null : Path.Combine(data, name);
    public string? deviceKeysPath => config is null ? null : Path.Combine(config, "device-keys.json");

    static string? Under(string? root, string name) => root is null ? null : Path.Combine(root, name);

    // a home that is not an absolute path to a folder is no home: a relative one would mean the working directory
    static string? Home
    {
        get
        {
            string h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.IsPathRooted(h) && Directory.Exists(h) ? h : null;
        }
    }

    static string? ConfigHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) is { Length: > 0 } a ? a : null;
        string? x = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return Path.IsPathRooted(x) ? x : Under(Home, ".config");
    }

    static string? DataHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) is { Length: > 0 } a ? a : null;
        string? x = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.IsPathRooted(x) ? x : Under(Home, Path.Combine(".local", "share"));
    }

    static string? StateHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) is { Length: > 0 } a ? a : null;
        string? x = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        return Path.IsPathRooted(x) ? x : Under(Home, Path.Combine(".local", "state"));
    }
}
