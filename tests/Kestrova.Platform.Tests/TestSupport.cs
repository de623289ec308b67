namespace Kestrova.Platform.Tests;

[CollectionDefinition("Scene", DisableParallelization = true)]
public sealed class SceneCollection { }

/// <summary>A file that is a link to /dev/zero (reading it never ends), its temporary beside it a link to a file
/// outside: a writer that follows either link hangs or overwrites what is not its own.</summary>
static class LinkedFileTrap
{
    public static (string path, string outside) Make(string folder, string fileName)
    {
        var dir = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var outside = Path.Combine(dir, "outside.txt");
        File.WriteAllText(outside, "untouched");
        string path = Path.Combine(dir, fileName);
        File.CreateSymbolicLink(path, "/dev/zero");
        File.CreateSymbolicLink(path + ".tmp", outside);
        return (path, outside);
    }
}
