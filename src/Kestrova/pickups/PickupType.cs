namespace Kestrova;

/// <summary>What a pickup grants when it is shot.</summary>
public enum PickupType
{
    Turret = 0,
    SpeedFire = 1,
    PlanetShield = 2,
}
