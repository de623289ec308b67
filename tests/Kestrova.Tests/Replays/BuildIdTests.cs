/*
 * Copies the sources of the game and its platform library to a temporary folder, builds them there
 * with the dotnet command line, and compares the module version ids of the two results with those
 * of the assemblies already loaded. The C# compiler's deterministic builds derive that id from
 * what is compiled, so a folder path or version stamp that got into an assembly would show as a
 * different id. The test needs the source tree around its output folder and a dotnet command it
 * can start.
 */
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Kestrova.Platform;

namespace Kestrova.Tests.Replays;

/// <summary>A second copy of the game and engine sources, compiled in another folder with a release's version stamp,
/// must give the assemblies this test runs with: a replay names its build by them.</summary>
public class BuildIdTests
{
    [Fact]
    public void AnotherFolder_AndAVersionStamp_GiveTheSameBuild()
    {
        string root = RepositoryRoot();
        // The sources go one level below a uniquely named folder, so the cleanup deletes the
        // parent of this path.
        string copy = Path.Combine(Path.GetTempPath(), "kestrova-second-clone-" + Guid.NewGuid().ToString("N")[..8], "deeper");
        try
        {
            foreach (var f in new[] { "Directory.Build.props", "Directory.Packages.props", "global.json" })
                CopyFile(Path.Combine(root, f), Path.Combine(copy, f));
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, "src")))   // what the projects share
                CopyFile(f, Path.Combine(copy, "src", Path.GetFileName(f)));
            foreach (var project in new[] { "src/Kestrova", "src/Kestrova.Platform" })
                CopySources(Path.Combine(root, project), Path.Combine(copy, project));

            // Debug and Release code differ, so the copy is built in the configuration this test
            // run's game assembly was built in.
            string configuration = typeof(GameScenes).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()!.Configuration;
            var (code, output) = Run(copy, "build", "src/Kestrova/Kestrova.csproj", "-c", configuration, "-p:Version=9.8.7",
                "--verbosity", "quiet", "-nologo");
            Assert.True(code == 0, output);

            string bin = Path.Combine(copy, "src/Kestrova/bin", configuration, "net10.0");
            Assert.Equal(typeof(GameScenes).Assembly.ManifestModule.ModuleVersionId, ModuleId(Path.Combine(bin, "Kestrova.dll")));
            Assert.Equal(typeof(Engine).Assembly.ManifestModule.ModuleVersionId, ModuleId(Path.Combine(bin, "Kestrova.Platform.dll")));
        }
        finally
        {
            // A delete that fails with an IOException, such as for a folder never created, must
            // not hide the test's own result.
            try { Directory.Delete(Path.GetDirectoryName(copy)!, recursive: true); } catch (IOException) { }
        }
    }

    static Guid ModuleId(string dll)
    {
        // The reader takes over the stream and closes it when disposed, so the file does not stay
        // open for the cleanup.
        using var pe = new PEReader(File.OpenRead(dll));
        var md = pe.GetMetadataReader();
        return md.GetGuid(md.GetModuleDefinition().Mvid);
    }

    static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first parent holding the solution file;
        // above the drive's root the parent is null and the loop ends.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrova.sln"))) return d.FullName;
        throw new InvalidOperationException("the test runs outside the source tree");
    }

    static void CopySources(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(from, f);
            string top = rel.Split(Path.DirectorySeparatorChar)[0];
            // Build output is left out so that the copy compiles from its sources alone. Only the
            // first path part counts: "obj/a.json" is skipped, "Screens/obj/a.cs" is copied.
            if (top is "bin" or "obj") continue;
            CopyFile(f, Path.Combine(to, rel));
        }
    }

    static void CopyFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }

    static (int code, string output) Run(string dir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // Keeps MSBuild worker processes from lingering after the build.
        psi.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is read to its end. Reading
        // one after the other could hang both processes once the unread pipe was full.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}
