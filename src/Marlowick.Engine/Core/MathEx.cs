/*
 * Interpolates, clamps and wraps numbers and vectors, and converts between Euler angles,
 * directions and quaternions. Nothing here holds state, so calls may come in any order.
 * Interpolation clamps t to 0..1 unless the name says Unclamped. Transform builds its Euler
 * properties and LookAt on the rotation helpers, so both Euler conversions must keep the same axis
 * order or angles would not survive a round trip.
 */
using System.Numerics;

namespace Marlowick.Engine;

/// <summary>Float helpers in the engine's conventions (degrees for Euler angles, Z-X-Y application order).</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of dividing by zero. Reversed ends work too: a = 10, b = 0, v =
    /// 7.5 gives -2.5 / -10 = 0.25.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    /// <summary>
    /// A target within reach is returned exactly, which prevents overshoot: from 9 towards 10 with
    /// a step of 3 gives 10, not 12.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistanceDelta || len == 0f) return target;
        return current + d / len * maxDistanceDelta;
    }

    /// <summary>Rotation from Euler angles in degrees: Z first, then X, then Y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 e) =>
        Quaternion.CreateFromYawPitchRoll(e.Y * Deg2Rad, e.X * Deg2Rad, e.Z * Deg2Rad);

    public static Quaternion FromEulerDegrees(float x, float y, float z) => FromEulerDegrees(new Vector3(x, y, z));

    /// <summary>Inverse of <see cref="FromEulerDegrees(Vector3)"/>, each angle in [0, 360).</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for q (row-vector convention of System.Numerics).
        var m = Matrix4x4.CreateFromQuaternion(q);
        // For R = Rz * Rx * Ry applied to row vectors: m32 = -sin(x)
        float sx = -m.M32;
        sx = Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // With X at 90 or -90 degrees, Y and Z turn about the same axis and only their
            // combination can be recovered, so Z becomes 0 and Y carries both. Angles (90, 30, 10)
            // come back as (90, 20, 0), which is the same rotation.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative such as -1e-9 rounds to exactly 360 in the addition above; this brings
        // it to 0 and keeps the range [0, 360).
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Shortest signed difference between two angles in degrees.</summary>
    public static float DeltaAngle(float a, float b)
    {
        // Runs from a to b in (-180, 180]: 350 to 10 gives 20, while 10 to 350 gives 340 - 360 =
        // -20.
        float d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    /// <summary>Rotation whose forward (+Z) axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        // When up and forward are parallel their cross product vanishes and cannot be normalized,
        // so world X stands in as the right axis.
        if (right.LengthSquared() < 1e-12f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Spherical interpolation of two position vectors: direction and length interpolated.</summary>
    public static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float la = a.Length(), lb = b.Length();
        // A vector of almost no length has no usable direction, so the points are blended in a
        // straight line.
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = Clamp(Vector3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        Vector3 dir;
        if (theta < 1e-6f) dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        else
        {
            // The part of db perpendicular to da spans the plane of the turn. From (2, 0, 0) to
            // (0, 4, 0) at t = 0.5 the direction turns 45 degrees and the length is 3, giving
            // about (2.12, 2.12, 0).
            var rel = db - da * dot;
            if (rel.LengthSquared() < 1e-12f)
            {
                // Opposite directions: turn about any perpendicular axis.
                rel = MathF.Abs(da.X) < 0.9f ? Vector3.Cross(da, Vector3.UnitX) : Vector3.Cross(da, Vector3.UnitY);
            }
            rel = Vector3.Normalize(rel);
            dir = da * MathF.Cos(theta) + rel * MathF.Sin(theta);
        }
        return dir * LerpUnclamped(la, lb, t);
    }
}
