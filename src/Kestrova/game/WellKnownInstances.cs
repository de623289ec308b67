/*
 * Passes WellKnown a getter and a setter for each static instance field, so it can read and
 * replace the field without knowing the component's type.
 */
namespace Kestrova;

/// <summary>The fields the game's components find each other through; each engine keeps its own.</summary>
static class WellKnownInstances
{
    /// <summary>
    /// The lambdas touch the fields only when called, so a value assigned later, as Game.Awake does
    /// with g, is still seen. A new component found through such a static field needs its own line
    /// here.
    /// </summary>
    public static void Keep()
    {
        WellKnown.Keep(static () => Game.g, static v => Game.g = v);
        WellKnown.Keep(static () => UI.ui, static v => UI.ui = v);
        WellKnown.Keep(static () => CameraController.c, static v => CameraController.c = v);
        WellKnown.Keep(static () => AudioManager.am, static v => AudioManager.am = v);
        WellKnown.Keep(static () => StoreManager.storeManager, static v => StoreManager.storeManager = v);
        WellKnown.Keep(static () => OrbitalSystem.os, static v => OrbitalSystem.os = v);
        WellKnown.Keep(static () => OrbitalSatellite.o, static v => OrbitalSatellite.o = v);
        WellKnown.Keep(static () => SBBMBattery.sbbmb, static v => SBBMBattery.sbbmb = v);
        WellKnown.Keep(static () => PointDefenseBattery.pdb, static v => PointDefenseBattery.pdb = v);
        // Rocket3D.r and Rocket.r are separate fields that Game.EndGame tests independently, so
        // neither entry covers the other.
        WellKnown.Keep(static () => Rocket3D.r, static v => Rocket3D.r = v);
        WellKnown.Keep(static () => Rocket.r, static v => Rocket.r = v);
        WellKnown.Keep(static () => NewPlanet.p, static v => NewPlanet.p = v);
        WellKnown.Keep(static () => Planet.p, static v => Planet.p = v);
        WellKnown.Keep(static () => DailyScreen.d, static v => DailyScreen.d = v);
    }
}
