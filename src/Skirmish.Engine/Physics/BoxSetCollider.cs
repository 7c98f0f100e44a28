using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skirmish.Engine.Physics;

/// <summary>One box of a <see cref="BoxSetCollider"/>, in the object's local space.</summary>
public readonly record struct LocalBox(Vector3 Center, Vector3 Size, Quaternion Rotation);

/// <summary>
/// Level geometry as a set of boxes on one object (floors, walls, ramps as turned boxes). A hit reports this collider
/// whichever box was struck.
/// </summary>
public sealed class BoxSetCollider : Collider
{
    private readonly List<LocalBox> boxes = new();

    /// <summary>The boxes, in the order added.</summary>
    public IReadOnlyList<LocalBox> Boxes => boxes;

    /// <summary>Adds an axis-aligned box (centre and full size in local units).</summary>
    public void AddBox(Vector3 center, Vector3 size) => AddBox(center, size, Quaternion.Identity);

    /// <summary>Adds a turned box (centre, full size and rotation in local space).</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        boxes.Add(new LocalBox(center, size, Quaternion.Normalize(rotation)));
        Rebuild();
    }

    /// <summary>Removes every box.</summary>
    public void Clear()
    {
        boxes.Clear();
        Rebuild();
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        foreach (var b in boxes)
        {
            var s = b.Size * scale;
            var shape = new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
            into.Add(new ColliderShape(this, shape, (b.Center + Center) * scale, JMatrix.CreateFromQuaternion(b.Rotation)));
        }
    }
}
