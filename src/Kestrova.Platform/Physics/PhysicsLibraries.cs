using System.Reflection;

namespace Kestrova.Platform;

/// <summary>The physics libraries the simulation steps with: another version of either may move bodies differently,
/// so the build id names them.</summary>
public static class PhysicsLibraries
{
    public static readonly string versions =
        "jitter" + VersionOf(typeof(Jitter2.World).Assembly) + "-aether" + VersionOf(typeof(nkast.Aether.Physics2D.Dynamics.World).Assembly);

    static string VersionOf(Assembly a) =>
        a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? a.GetName().Version?.ToString() ?? "?";
}
