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
        _ => null,
    };
}
