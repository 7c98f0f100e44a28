using System.Numerics;

namespace Skirmish.Engine.Math;

/// <summary>
/// Rotations in the game's frame: left-handed, +X right, +Y up, +Z forward. Euler angles are degrees
/// applied roll (Z), then pitch (X, positive looks down), then yaw (Y, positive turns right).
/// </summary>
public static class Rotation
{
    /// <summary>The rotation of Euler angles (pitch x, yaw y, roll z) in degrees.</summary>
    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathX.Deg2Rad, x * MathX.Deg2Rad, z * MathX.Deg2Rad);

    /// <summary>The rotation of Euler angles (pitch, yaw, roll) in degrees.</summary>
    public static Quaternion FromEuler(Vector3 euler) => FromEuler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles of a rotation, each in [0, 360) degrees; at pitch ±90 the roll is folded into the yaw.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for R = Ry * Rx * Rz (column vectors).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(MathX.Repeat360(pitch * MathX.Rad2Deg), MathX.Repeat360(yaw * MathX.Rad2Deg), MathX.Repeat360(roll * MathX.Rad2Deg));
    }

    /// <summary>A rotation of angle degrees about an axis (the axis need not be unit length).</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-9f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, degrees * MathX.Deg2Rad);
    }

    /// <summary>The rotation whose forward (+Z) is along forward and whose up is as close to up as possible; identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any right axis.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(r, f);
        }
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // Columns of the rotation matrix are right, up, forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The rotation whose forward (+Z) is along forward, with world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation from one direction to another.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-9f || lt < 1e-9f) return Quaternion.Identity;
        Vector3 a = from / lf, b = to / lt;
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>The angle in degrees between two rotations, in [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * MathX.Rad2Deg;
    }

    /// <summary>Rotates from towards to by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle == 0f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
