using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

/// <summary>A sphere; the object's largest scale axis scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    /// <summary>Radius in local units (at least 0.001).</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; Rebuild(); }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        float s = MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z));
        into.Add(new ColliderShape(this, new SphereShape(Positive(radius * s)), Center * scale, JMatrix.Identity));
    }
}
