using Kestrova.Platform;
using Kestrova.ServiceClients;

namespace Kestrova.Desktop;

/// <summary>Where preferences, settings, the game services, replays and the log live: --data-dir, else the user's
/// config, data and state folders. With no usable home folder there is nowhere to keep them: they stay in memory
/// (never in the working directory).</summary>
public sealed class DataDirs
{
    public readonly string? config, state, data;
    /// <summary>Why nothing can be kept on disk (null while it can).</summary>
    public readonly string? problem;

    public DataDirs(string? dataDir)
    {
        if (dataDir is not null)
        {
            config = state = data = Path.GetFullPath(dataDir);
            return;
        }
        config = Under(ConfigHome(), "kestrova");
        state = Under(StateHome(), "kestrova");
        data = Under(DataHome(), "kestrova");
        if (config is null || state is null)
            problem = $"there is no home folder (HOME is '{Environment.GetEnvironmentVariable("HOME")}'); give --data-dir DIR to keep records";
    }

    public string? PrefsPath => config is null ? null : Path.Combine(config, "prefs.json");
    public string? SettingsPath => config is null ? null : Path.Combine(config, "settings.json");
    /// <summary>Where older builds kept the window's size; read once when there is no settings file yet.</summary>
    public string? WindowPath => config is null ? null : Path.Combine(config, "window.json");
    public string? LogPath => state is null ? null : Path.Combine(state, "kestrova.log");
    public string? ReplayDir => state is null ? null : Path.Combine(state, HeadlessHost.ReplayDirName);
    public string? ServicesPath => data is null ? null : Path.Combine(data, LocalGameServices.DatabaseFile);
    public string? DeviceKeysPath => config is null ? null : Path.Combine(config, "device-keys.json");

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
