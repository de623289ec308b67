using System.Numerics;

namespace Kestrova.Platform;

/// <summary>The vector and rotation helpers of the game, in a left-handed world (x right, y up, z into the
/// screen), angles in degrees, Euler angles applied about Z, then X, then Y.
/// System.Numerics' own Lerp and Slerp do not clamp t: use LerpClamped / SlerpClamped where that matters.</summary>
public static class VectorMath
{
    extension(Vector3)
    {
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 up => Vector3.UnitY;
        public static Vector3 down => -Vector3.UnitY;
        public static Vector3 right => Vector3.UnitX;
        public static Vector3 left => -Vector3.UnitX;
        public static Vector3 forward => Vector3.UnitZ;
        public static Vector3 back => -Vector3.UnitZ;

        /// <summary>a moved towards b by at most maxDistance, never past it.</summary>
        public static Vector3 MoveTowards(Vector3 a, Vector3 b, float maxDistance)
        {
            var d = b - a;
            float len = d.Length();
            if (len <= maxDistance || len == 0f) return b;
            return a + d / len * maxDistance;
        }

        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => a + (b - a) * Maths.Clamp01(t);

        /// <summary>Unsigned angle between two vectors in degrees.</summary>
        public static float Angle(Vector3 a, Vector3 b)
        {
            float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
            if (den < 1e-15f) return 0f;
            return Maths.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Maths.Rad2Deg;
        }

        public static Vector3 ClampMagnitude(Vector3 v, float max) =>
            v.LengthSquared() > max * max ? Vector3.Normalize(v) * max : v;
    }

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        /// <summary>Unit vector, or zero for a (near) zero vector.</summary>
        public Vector3 normalized => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;
        public Vector2 xy => new(v.X, v.Y);
    }

}

/// <summary>Vector2 helpers (see VectorMath).</summary>
public static class Vector2Math
{
    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
        public static Vector2 up => Vector2.UnitY;
        public static Vector2 down => -Vector2.UnitY;
        public static Vector2 right => Vector2.UnitX;
        public static Vector2 left => -Vector2.UnitX;

        public static Vector2 MoveTowards(Vector2 a, Vector2 b, float maxDistance)
        {
            var d = b - a;
            float len = d.Length();
            if (len <= maxDistance || len == 0f) return b;
            return a + d / len * maxDistance;
        }

        public static Vector2 LerpClamped(Vector2 a, Vector2 b, float t) => a + (b - a) * Maths.Clamp01(t);
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        public Vector2 normalized => v.LengthSquared() > 1e-10f ? Vector2.Normalize(v) : Vector2.Zero;
        public Vector3 xy0 => new(v.X, v.Y, 0f);
    }

}

/// <summary>Rotation helpers: left-handed world, degrees, Euler angles applied Z, X, Y.</summary>
public static class QuaternionMath
{
    extension(Quaternion)
    {
        public static Quaternion identity => Quaternion.Identity;

        /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/>; a positive turn about z takes x towards y.</summary>
        public static Quaternion AngleAxis(float degrees, Vector3 axis)
        {
            if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
            return Quaternion.FromAxisAngle(Vector3.Normalize(axis), degrees * Maths.Deg2Rad);
        }

        /// <summary>Rotation by <paramref name="radians"/> about a unit <paramref name="axis"/> (the system's own takes
        /// its sine from the host's C library).</summary>
        public static Quaternion FromAxisAngle(Vector3 axis, float radians)
        {
            var (s, c) = PortableMath.SinCos(radians * 0.5f);
            return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
        }

        /// <summary>Euler angles in degrees, applied about Z, then X, then Y.</summary>
        public static Quaternion Euler(float x, float y, float z) =>
            Quaternion.Product(Quaternion.Product(Quaternion.AngleAxis(y, Vector3.UnitY), Quaternion.AngleAxis(x, Vector3.UnitX)), Quaternion.AngleAxis(z, Vector3.UnitZ));

        public static Quaternion Euler(Vector3 e) => Quaternion.Euler(e.X, e.Y, e.Z);

        /// <summary>The rotation whose +z points along forward and whose +y lies as near up as it can.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
            var z = Vector3.Normalize(forward);
            var x = Vector3.Cross(up, z);
            if (x.LengthSquared() < 1e-12f)
            {
                // up is parallel to forward: take any perpendicular right axis
                x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
            }
            x = Vector3.Normalize(x);
            var y = Vector3.Cross(z, x);
            return FromBasis(x, y, z);
        }

        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

        /// <summary>The shortest rotation that takes direction a onto direction b.</summary>
        public static Quaternion FromToRotation(Vector3 a, Vector3 b)
        {
            if (a.LengthSquared() < 1e-12f || b.LengthSquared() < 1e-12f) return Quaternion.Identity;
            a = Vector3.Normalize(a); b = Vector3.Normalize(b);
            float d = Vector3.Dot(a, b);
            if (d < -0.999999f)
            {
                var axis = Vector3.Cross(Vector3.UnitX, a);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
                axis = Vector3.Normalize(axis);
                return new Quaternion(axis.X, axis.Y, axis.Z, 0f);   // half a turn
            }
            var c = Vector3.Cross(a, b);
            return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
        }

        /// <summary>Spherical interpolation along the shorter arc with t clamped to 0..1.</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.SlerpUnclamped(a, b, Maths.Clamp01(t));

        /// <summary>Spherical interpolation along the shorter arc (the system's Slerp takes its angles from the host's
        /// C library).</summary>
        public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
        {
            float cos = Quaternion.Dot(a, b);
            bool flip = cos < 0f;
            if (flip) cos = -cos;
            float wa, wb;
            if (cos > 1f - 1e-6f)
            {
                wa = 1f - t;
                wb = t;
            }
            else
            {
                float omega = Maths.Acos(cos);
                float inverse = 1f / Maths.Sin(omega);
                wa = Maths.Sin((1f - t) * omega) * inverse;
                wb = Maths.Sin(t * omega) * inverse;
            }
            if (flip) wb = -wb;
            return new Quaternion(wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W);
        }

        /// <summary>a turned towards b by at most maxDegrees.</summary>
        public static Quaternion RotateTowards(Quaternion a, Quaternion b, float maxDegrees)
        {
            float angle = Quaternion.AngleBetween(a, b);
            if (angle == 0f) return b;
            return Quaternion.SlerpUnclamped(a, b, Maths.Min(1f, maxDegrees / angle));
        }

        /// <summary>Angle in degrees between two rotations.</summary>
        public static float AngleBetween(Quaternion a, Quaternion b)
        {
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
            return dot > 0.999999f ? 0f : Maths.Acos(dot) * 2f * Maths.Rad2Deg;
        }

        /// <summary>The rotation b, then a (as a * b), written out: the system's product may fuse a*b+c on one
        /// processor and not on another, and a run must turn the same everywhere.</summary>
        public static Quaternion Product(Quaternion a, Quaternion b) => new(
            a.W * b.X + a.X * b.W + (a.Y * b.Z - a.Z * b.Y),
            a.W * b.Y + a.Y * b.W + (a.Z * b.X - a.X * b.Z),
            a.W * b.Z + a.Z * b.W + (a.X * b.Y - a.Y * b.X),
            a.W * b.W - (a.X * b.X + a.Y * b.Y + a.Z * b.Z));

        /// <summary>The vector v turned by the unit rotation q, written out for the same reason as <see cref="Product"/>.</summary>
        public static Vector3 operator *(Quaternion q, Vector3 v)
        {
            float tx = 2f * (q.Y * v.Z - q.Z * v.Y), ty = 2f * (q.Z * v.X - q.X * v.Z), tz = 2f * (q.X * v.Y - q.Y * v.X);
            return new Vector3(
                v.X + q.W * tx + (q.Y * tz - q.Z * ty),
                v.Y + q.W * ty + (q.Z * tx - q.X * tz),
                v.Z + q.W * tz + (q.X * ty - q.Y * tx));
        }
    }

    extension(Quaternion q)
    {
        /// <summary>Euler angles in degrees, each in [0, 360), such that Quaternion.Euler gives the same rotation back.</summary>
        public Vector3 eulerAngles
        {
            get
            {
                q = Quaternion.Normalize(q);
                float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
                float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
                float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
                float m00 = 1 - 2 * (yy + zz), m02 = 2 * (xz + wy);
                float m10 = 2 * (xy + wz), m11 = 1 - 2 * (xx + zz), m12 = 2 * (yz - wx);
                float m20 = 2 * (xz - wy), m22 = 1 - 2 * (xx + yy);
                float sx = Math.Clamp(-m12, -1f, 1f);
                float x = Maths.Asin(sx), y, z;
                if (MathF.Abs(sx) < 0.99999f)
                {
                    y = Maths.Atan2(m02, m22);
                    z = Maths.Atan2(m10, m11);
                }
                else
                {
                    y = Maths.Atan2(-m20, m00);
                    z = 0f;
                }
                return new Vector3(Wrap360(x * Maths.Rad2Deg), Wrap360(y * Maths.Rad2Deg), Wrap360(z * Maths.Rad2Deg));
            }
        }
    }

    static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }

    // Quaternion of the rotation whose columns are the given orthonormal axes.
    static Quaternion FromBasis(Vector3 x, Vector3 y, Vector3 z)
    {
        float m00 = x.X, m01 = y.X, m02 = z.X;
        float m10 = x.Y, m11 = y.Y, m12 = z.Y;
        float m20 = x.Z, m21 = y.Z, m22 = z.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }
}
