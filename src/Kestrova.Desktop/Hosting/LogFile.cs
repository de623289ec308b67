namespace Kestrova.Desktop;

/// <summary>Appends the engine's log lines to a file; a log that cannot be written is simply not kept.</summary>
public sealed class LogFile : IDisposable
{
    StreamWriter? writer;
    public readonly string? problem;

    public LogFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"log file {path} cannot be written ({ex.Message}); keeping the log in memory";
        }
    }

    public void Write(string line)
    {
        try { writer?.WriteLine(line); }
        catch (IOException) { writer = null; }   // disk full or gone: stop writing, keep playing
    }

    public void Dispose() { writer?.Dispose(); writer = null; }
}
