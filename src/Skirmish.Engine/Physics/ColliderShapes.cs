using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

// Jitter2 shapes that know the collider they were made for, so a hit leads back to its object.
internal sealed class ColliderShape : TransformedShape
{
    private readonly bool exactRay;

    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform)
    {
        Owner = owner;
        exactRay = shape is BoxShape or SphereShape && MathHelper.IsRotationMatrix(transform);
    }

    public Collider Owner { get; }

    /// <summary>What the broad phase judges this shape's pairs by (kept current by <see cref="ContactFilter.Refresh"/>).</summary>
    public PairTraits Pairing;

    // Boxes and spheres have exact ray tests of their own; the general one (an iterative search on the support map)
    // costs several times as much and was most of a sight line's cost.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!exactRay) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var m = Transformation;
        JVector o = JVector.TransposedTransform(origin - Translation, m);
        JVector d = JVector.TransposedTransform(direction, m);
        bool hit = OriginalShape.LocalRayCast(o, d, out normal, out lambda);
        normal = JVector.Transform(normal, m);
        return hit;
    }

    /// <summary>
    /// Grows the world bound by margin on every side and stretches it by lead, so the tree box made from it leaves
    /// room to move on the way it is going.
    /// </summary>
    public void GrowBound(float margin, JVector lead)
    {
        var box = WorldBoundingBox;
        box.Min -= new JVector(margin);
        box.Max += new JVector(margin);
        box.Min = JVector.Min(box.Min, box.Min + lead);
        box.Max = JVector.Max(box.Max, box.Max + lead);
        WorldBoundingBox = box;
    }
}

internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }

    public Collider Owner { get; }

    /// <summary>What the broad phase judges this shape's pairs by (kept current by <see cref="ContactFilter.Refresh"/>).</summary>
    public PairTraits Pairing;
}

/// <summary>
/// What the broad phase needs to know of a shape's collider, kept on the shape itself: a step judges thousands of
/// listed pairs, and reaching each shape's collider and body for it cost more than the rest of the test.
/// </summary>
/// <param name="NeverTouches">A trigger, or a shape of a body with detection off.</param>
/// <param name="AlwaysStatic">On a static body of its own for good (a collider without a rigid body).</param>
/// <param name="Group">The body's collision group; 0 for none.</param>
internal readonly record struct PairTraits(bool NeverTouches, bool AlwaysStatic, int Group);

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
