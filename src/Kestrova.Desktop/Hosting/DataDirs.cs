using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>Where preferences, settings and the log live: --data-dir, else the user's config and state folders.</summary>
public sealed class DataDirs
{
    public readonly string config, state, data;

    public DataDirs(string? dataDir)
    {
        if (dataDir is not null)
        {
            config = state = data = Path.GetFullPath(dataDir);
            return;
        }
        config = Path.Combine(ConfigHome(), "kestrova");
        state = Path.Combine(StateHome(), "kestrova");
        data = Path.Combine(DataHome(), "kestrova");
    }

    public string PrefsPath => Path.Combine(config, "prefs.json");
    public string SettingsPath => Path.Combine(config, "settings.json");
    /// <summary>Where older builds kept the window's size; read once when there is no settings file yet.</summary>
    public string WindowPath => Path.Combine(config, "window.json");
    public string LogPath => Path.Combine(state, "kestrova.log");
    public string ReplayDir => Path.Combine(state, HeadlessHost.ReplayDirName);
    public string ServicesPath => Path.Combine(data, LocalGameServices.DatabaseFile);
    public string DeviceKeysPath => Path.Combine(config, "device-keys.json");

    static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    static string ConfigHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        string? x = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return Path.IsPathRooted(x) ? x : Path.Combine(Home, ".config");
    }

    static string DataHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        string? x = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.IsPathRooted(x) ? x : Path.Combine(Home, ".local", "share");
    }

    static string StateHome()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        string? x = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        return Path.IsPathRooted(x) ? x : Path.Combine(Home, ".local", "state");
    }
}
