namespace Kestrova.Bench;

public static partial class Scenarios
{
    // the physics helper adds its scenarios here
}
