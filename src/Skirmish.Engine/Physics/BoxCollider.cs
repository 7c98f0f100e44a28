using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

/// <summary>An oriented box, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in local units (each at least 0.001).</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; Rebuild(); }
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = size * scale;
        var box = new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
        into.Add(new ColliderShape(this, box, Center * scale, JMatrix.Identity));
    }
}
