using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>The window's size and full-screen state, remembered between runs in a small JSON file next to the prefs.</summary>
public sealed class WindowSettings
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public int width { get; set; } = DefaultWidth;
    public int height { get; set; } = DefaultHeight;
    public bool fullscreen { get; set; }


    /// <summary>The remembered settings, or the defaults when the file is absent or damaged (one log line, never a crash).</summary>
    public static WindowSettings Load(string path, LogBuffer log)
    {
        try
        {
            if (!File.Exists(path)) return new WindowSettings();
            var s = JsonSerializer.Deserialize(File.ReadAllText(path), WindowSettingsJson.Default.WindowSettings) ?? new WindowSettings();
            if (s.width is < 64 or > 16384 || s.height is < 64 or > 16384) { s.width = DefaultWidth; s.height = DefaultHeight; }
            return s;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Add($"Window settings in {path} could not be read ({ex.Message}); using {DefaultWidth}x{DefaultHeight}");
            return new WindowSettings();
        }
    }

    public void Save(string path, LogBuffer log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(this, WindowSettingsJson.Default.WindowSettings));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Add($"Window settings could not be saved to {path} ({ex.Message})");
        }
    }
}

/// <summary>Generated at build time: no reflection at start-up.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowSettings))]
partial class WindowSettingsJson : JsonSerializerContext { }
