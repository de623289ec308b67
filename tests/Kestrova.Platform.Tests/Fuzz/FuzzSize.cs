namespace Kestrova.Platform.Tests.Fuzz;

/// <summary>How many inputs each fuzz property gets: a few thousand in CI; CsCheck's own CsCheck_Iter
/// (for example 1000000) asks for more.</summary>
static class FuzzSize
{
    public static long Iter(long ci) => Environment.GetEnvironmentVariable("CsCheck_Iter") is { Length: > 0 } ? -1 : ci;
}
