using System.Numerics;

namespace Skirmish.Engine.Math;

/// <summary>Scalar and angle helpers in the game's conventions: degrees, clamped interpolation factors.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Clamps a value into [min, max].</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>Clamps an integer into [min, max].</summary>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    /// <summary>Clamps a value into [0, 1].</summary>
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Linear interpolation; the factor is clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Linear interpolation with an unclamped factor.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Repeat360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>The shortest signed difference from angle a to angle b, in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Repeat360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Interpolates angles in degrees along the shorter arc; the factor is clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Moves current towards target by at most maxDelta, never overshooting.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Moves an angle towards a target angle along the shorter arc by at most maxDelta degrees.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Component-wise linear interpolation of vectors; the factor is clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Moves a point towards a target by at most maxDistance.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>Spherical interpolation of rotations; the factor is clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));

    /// <summary>Spherical interpolation of directions: angle and length are interpolated separately.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        Vector3 na = a / la, nb = b / lb;
        float dot = Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        Vector3 rel = nb - na * dot;
        if (rel.LengthSquared() < 1e-12f)
        {
            if (dot > 0f) return na * LerpUnclamped(la, lb, t);
            // Opposite directions: turn about any axis perpendicular to a.
            rel = MathF.Abs(na.X) < 0.9f ? Vector3.Cross(na, Vector3.UnitX) : Vector3.Cross(na, Vector3.UnitY);
        }
        rel = Vector3.Normalize(rel);
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * LerpUnclamped(la, lb, t);
    }

    /// <summary>The angle in degrees between two directions, in [0, 180].</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / denom, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>The compass bearing of a horizontal offset in degrees: 0 along +Z, 90 along +X.</summary>
    public static float Bearing(float dx, float dz) => MathF.Atan2(dx, dz) * Rad2Deg;
}
