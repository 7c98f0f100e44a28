using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleAxis
{
    /// <summary>Local X.</summary>
    X = 0,
    /// <summary>Local Y (upright).</summary>
    Y = 1,
    /// <summary>Local Z.</summary>
    Z = 2,
}

/// <summary>A capsule: a cylinder with hemispherical ends, running along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;

    /// <summary>Radius in local units.</summary>
    public float Radius { get => radius; set { radius = value; Rebuild(); } }

    /// <summary>Total height including both caps, in local units; never less than twice the radius.</summary>
    public float Height { get => height; set { height = value; Rebuild(); } }

    /// <summary>The local axis the capsule runs along.</summary>
    public CapsuleAxis Direction { get => direction; set { direction = value; Rebuild(); } }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(Make(this, radius, height, direction, Center, scale));

    internal static ColliderShape Make(Collider owner, float radius, float height, CapsuleAxis axis, Vector3 center, Vector3 scale)
    {
        float axisScale, radiusScale;
        JMatrix turn;
        switch (axis)
        {
            case CapsuleAxis.X:
                axisScale = MathF.Abs(scale.X); radiusScale = MaxAbs(scale.Y, scale.Z);
                turn = JMatrix.CreateRotationZ(MathF.PI / 2f);
                break;
            case CapsuleAxis.Z:
                axisScale = MathF.Abs(scale.Z); radiusScale = MaxAbs(scale.X, scale.Y);
                turn = JMatrix.CreateRotationX(MathF.PI / 2f);
                break;
            default:
                axisScale = MathF.Abs(scale.Y); radiusScale = MaxAbs(scale.X, scale.Z);
                turn = JMatrix.Identity;
                break;
        }
        float r = Positive(radius * radiusScale);
        float h = MathF.Max(height * axisScale, 2f * r);
        return new ColliderShape(owner, new CapsuleShape(r, MathF.Max(h - 2f * r, 1e-3f)), center * scale, turn);
    }
}
