using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

// Jitter2 shapes that know the collider they were made for, so a hit leads back to its object.
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>Grows the world bound by margin on every side, so the tree box made from it leaves room to move.</summary>
    public void GrowBound(float margin)
    {
        var box = WorldBoundingBox;
        box.Min -= new JVector(margin);
        box.Max += new JVector(margin);
        WorldBoundingBox = box;
    }
}

internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }

    public Collider Owner { get; }
}

internal static class ShapeOwner
{
    /// <summary>The collider behind a tree proxy, or null for anything not made by us.</summary>
    public static Collider? Of(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        PhysicsWorld.RestingProxy r => r.Owner,
        _ => null,
    };
}
