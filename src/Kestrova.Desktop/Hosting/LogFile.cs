using Kestrova.Platform;

namespace Kestrova.Desktop;

/// <summary>Appends the engine's log lines to a file; the last run's log is kept beside it as kestrova.log.old.
/// The file is made new (never opened through a link left in its place); a log that cannot be written is not kept.</summary>
public sealed class LogFile : IDisposable
{
    StreamWriter? writer;
    public readonly string? problem;

    /// <param name="path">null: no log file (the lines stay in the engine's memory).</param>
    public LogFile(string? path)
    {
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (SafeFile.KindOf(path) != FileKind.Missing) File.Move(path, path + ".old", overwrite: true);
            writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"kestrova: log file {path} cannot be written ({ex.Message}); keeping the log in memory";
        }
    }

    public void Write(string line)
    {
        try { writer?.WriteLine(line); }
        catch (IOException) { writer = null; }   // disk full or gone: stop writing, keep playing
    }

    public void Dispose()
    {
        try { writer?.Dispose(); }
        catch (IOException) { }                  // the last lines could not be flushed to a full disk
        writer = null;
    }
}
