/*
 * Carries the window's size and full-screen flag from one run to the next as JSON. Load turns the
 * file into settings whose size lies within the command line's limits, and Save writes the current
 * values back. Both use the serializer code generated for WindowSettingsJson, and both turn the
 * failures they expect into a log line, so the caller goes on without handling them.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>The window's size and full-screen state, remembered between runs in a small JSON file next to the prefs.</summary>
public sealed class WindowSettings
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>
    /// The property names are the JSON keys, so renaming one loses the stored value. A key missing
    /// from the file leaves the initial value here in place.
    /// </summary>
    public int width { get; set; } = DefaultWidth;
    public int height { get; set; } = DefaultHeight;
    public bool fullscreen { get; set; }


    /// <summary>The remembered settings, or the defaults when the file is absent or damaged (one log line, never a crash).</summary>
    public static WindowSettings Load(string? path, LogBuffer log)
    {
        // No path means nothing is remembered: defaults, with no log line.
        if (path is null) return new WindowSettings();
        try
        {
            string? text = SafeFile.ReadSmallText(path, out string? problem);
            // Thrown only to reach the catch below, so that read and parse failures share one
            // message and one fallback.
            if (problem is not null) throw new IOException(problem);
            if (text is null) return new WindowSettings();
            // A file holding just the JSON word null parses without error but yields no object,
            // hence the fallback.
            var s = JsonSerializer.Deserialize(text, WindowSettingsJson.Default.WindowSettings) ?? new WindowSettings();
            // One side out of range resets both, so a stored side is not paired with a default
            // one; the full-screen flag is kept.
            if (s.width is < CommandLine.MinWidth or > CommandLine.MaxWidth || s.height is < CommandLine.MinHeight or > CommandLine.MaxHeight)
            {
                log.Add($"Window settings in {path} hold a size of {s.width}x{s.height}; using {DefaultWidth}x{DefaultHeight}");
                s.width = DefaultWidth;
                s.height = DefaultHeight;
            }
            return s;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException or InvalidOperationException)
        {
            log.Add($"Window settings in {path} could not be read ({ex.Message}); using {DefaultWidth}x{DefaultHeight}");
            return new WindowSettings();
        }
    }

    public void Save(string path, LogBuffer log)
    {
        try
        {
            // Does nothing when the folder already exists, so it can run before each save.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.WriteAtomically(path, JsonSerializer.Serialize(this, WindowSettingsJson.Default.WindowSettings));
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
