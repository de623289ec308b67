using System.Numerics;

namespace Kestrova.Desktop;

/// <summary>The one place where the game's left-handed world (x right, y up, z into the screen) becomes raylib's
/// right-handed one: every point is drawn with z negated, so the camera looks down −z and +x stays on the right.
/// The mirror flips triangle winding, so meshes reverse theirs once when they are uploaded.</summary>
static class Handedness
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>raylib's model matrix (column vectors) for a world position, rotation and scale, mirror included.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        world.M13 = -world.M13; world.M23 = -world.M23; world.M33 = -world.M33; world.M43 = -world.M43;
        return Matrix4x4.Transpose(world);
    }
}
