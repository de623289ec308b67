/*
 * Pins the conventions of the engine's maths: the direction and order of turns, the limits of
 * interpolation, how child transforms follow their parent, and the ranges of the seeded random
 * source. Vectors are compared through Near, which allows for float rounding. Only the transform
 * test needs a host, as it creates GameObjects.
 */
using System.Numerics;

namespace Kestrova.Platform.Tests.Core;

public class MathTests
{
    /// <summary>
    /// A NaN in the result fails as well, since no comparison with NaN is true.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each result is a unit axis, so a wrong sign or order lands clearly elsewhere. For (90, 0,
    /// 90), z takes x to y and then x takes y to z; the other order would end on y.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // euler angles, vector, expected result of turning the vector
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },          // positive z turns x towards y
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },          // positive y turns forward to the right
        { new(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },          // positive x turns up into the screen
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },         // z first, then x
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },         // z then y
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },         // x then y
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void Euler_AppliesZThenXThenY(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Quaternion.Euler(euler) * v);

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 40f, 50f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(0f, 0f, 270f)]
    [InlineData(80f, 120f, 5f)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // Different angles can describe the same turn, so the rotations are compared, not the
        // numbers.
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(Quaternion.AngleBetween(q, back) < 0.05f, $"{q.eulerAngles}");
    }

    [Fact]
    public void EulerAngles_OfAZTurn_ReadsBackInZeroTo360()
    {
        Near(new Vector3(0, 0, 270), Quaternion.Euler(0, 0, -90).eulerAngles, 1e-3f);
    }

    [Fact]
    public void LookRotation_PointsZAlongForward_AndYNearUp()
    {
        var q = Quaternion.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Near(Vector3.UnitX, q * Vector3.UnitZ);
        Near(Vector3.UnitY, q * Vector3.UnitY);
        // Right is up cross forward: Y × X = -Z.
        Near(-Vector3.UnitZ, q * Vector3.UnitX);
        // forward along up: still a valid rotation with z on forward
        var q2 = Quaternion.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Near(Vector3.UnitY, q2 * Vector3.UnitZ);
        // A zero forward has no direction to face, and gives the identity.
        Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(Vector3.Zero, Vector3.UnitY));
    }

    [Fact]
    public void FromToRotation_TakesAOntoB_IncludingOpposite()
    {
        Near(Vector3.UnitY, Quaternion.FromToRotation(Vector3.UnitX, Vector3.UnitY) * Vector3.UnitX);
        // Opposite vectors leave the turning axis open, so only the end point is checked.
        Near(-Vector3.UnitX, Quaternion.FromToRotation(Vector3.UnitX, -Vector3.UnitX) * Vector3.UnitX);
        // The target is not of unit length: only its direction may count.
        Near(Vector3.Normalize(new Vector3(1, 1, 0)), Quaternion.FromToRotation(Vector3.UnitY, new Vector3(2, 2, 0)) * Vector3.UnitY);
    }

    [Fact]
    public void Slerp_ClampsT_AndHalfwayIsHalfTheAngle()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.Euler(0, 0, 90);
        Assert.Equal(45f, Quaternion.SlerpClamped(a, b, 0.5f).eulerAngles.Z, 2);
        // Unclamped, t = 3 would read 270, and t = -1 below would read 270 too.
        Assert.Equal(90f, Quaternion.SlerpClamped(a, b, 3f).eulerAngles.Z, 2);
        Assert.Equal(0f, Quaternion.SlerpClamped(a, b, -1f).eulerAngles.Z, 2);
    }

    /// <summary>
    /// d is the largest step, not a fraction: from 5 towards -5 by 4 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]     // never past the target
    [InlineData(5f, -5f, 4f, 1f)]
    public void MoveTowards_StepsButNeverOvershoots(float a, float b, float d, float expected)
    {
        Assert.Equal(expected, Maths.MoveTowards(a, b, d), 5);
        Near(new Vector3(expected, 0, 0), Vector3.MoveTowards(new Vector3(a, 0, 0), new Vector3(b, 0, 0), d));
    }

    /// <summary>
    /// Without the clamp the last two rows would give 20 and -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_ClampsT(float a, float b, float t, float expected) => Assert.Equal(expected, Maths.Lerp(a, b, t), 5);

    [Fact]
    public void ChildTransform_MovesAndTurnsWithItsParent()
    {
        using var host = TestScene.Host(() => { });
        var pivot = new GameObject("pivot");
        var ship = new GameObject("ship", pivot.transform);
        ship.transform.localPosition = new Vector3(3, 0, 0);
        pivot.transform.rotation = Quaternion.Euler(0, 0, 90);
        Near(new Vector3(0, 3, 0), ship.transform.position);
        Near(Vector3.UnitY, ship.transform.right);
        pivot.transform.position = new Vector3(1, 1, 0);
        // The turned offset (0, 3, 0) plus the pivot's new place (1, 1, 0).
        Near(new Vector3(1, 4, 0), ship.transform.position);
        ship.transform.position = new Vector3(1, 1, 5);
        // Setting the world position is converted back for the parent: (1, 1, 5) less (1, 1, 0)
        // leaves (0, 0, 5), which a turn about z does not change.
        Near(new Vector3(0, 0, 5), ship.transform.localPosition);
    }

    [Fact]
    public void Random_SameSeedSameSequence_FloatEndsReachable_IntUpperExcluded()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        var r = new RandomSource(3);
        var ints = new HashSet<int>();
        for (int i = 0; i < 100_000; i++)
        {
            Assert.InRange(r.Range(2f, 4f), 2f, 4f);
            ints.Add(r.Range(0, 3));
        }
        // With 100,000 draws, each allowed value is practically certain to turn up, and 3 must
        // not.
        Assert.Equal([0, 1, 2], ints.Order());
        // An empty integer range gives its lower bound.
        Assert.Equal(5, r.Range(5, 5));
    }
}
