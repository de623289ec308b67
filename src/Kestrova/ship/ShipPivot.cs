using System.Collections;

namespace Kestrova;

/// <summary>What both ships do alike: a pivot at the planet turned about z by an input, the ship on it leaning with the
/// stick, and the timed speed fire.</summary>
internal static class ShipPivot
{
    public const float SpeedFireTime = 5f;

    public static float Stick(Joystick? joystick) => joystick is not null ? joystick.horizontal : 0f;

    /// <summary>A positive input lowers the angle: clockwise on a screen with x right and y up.</summary>
    public static void Turn(Transform pivot, float moveSpeed, float input, float dt) =>
        pivot.RotateWorld(new Vector3(0f, 0f, -moveSpeed * input * dt));

    public static void Lean(GameObject? ship, float stick)
    {
        if (ship is not null) ship.transform.localRotation = Quaternion.Euler(0f, 0f, -30f * stick);
    }

    /// <summary>Speed fire for <see cref="SpeedFireTime"/> seconds of game time; the caller ignores a second activation
    /// while one runs, so a running bonus is neither restarted nor extended.</summary>
    public static IEnumerator SpeedFire(IHoldFire ship)
    {
        ship.HoldFire = true;
        yield return new WaitForSeconds(SpeedFireTime);
        ship.HoldFire = false;
    }
}

/// <summary>A ship whose gun speed fire turns into a volley gun.</summary>
internal interface IHoldFire
{
    bool HoldFire { set; }
}
