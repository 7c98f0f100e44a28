using System.Numerics;
using Jitter2.Collision.Shapes;
using Skirmish.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Skirmish.Engine.Physics;

/// <summary>
/// A solid (or trigger) shape on a scene object. Its layer is the object's layer. A collider on an object with a
/// <see cref="RigidBody"/> moves with that body; any other collider follows its object (checked every physics step).
/// </summary>
public abstract class Collider : Component
{
    private bool enabled = true;
    private Vector3 center;

    internal readonly List<RigidBodyShape> shapes = new();
    internal JBody? ownBody;
    internal RigidBody? attachedBody;
    internal PhysicsWorld? physics;
    internal int syncedVersion = int.MinValue;
    internal Vector3 builtScale;
    internal readonly List<PhysicsWorld.RestingProxy> resting = new();
    internal bool everMoved;
    // The layer it is counted on among colliders in the world outside the resting tree (-1: not counted), and its
    // place in the order colliders joined the world.
    internal int movableLayer = -1;
    internal long joinedNumber;
    internal int hitBoxes;
    internal readonly List<PhysicsWorld.HitBox> madeHitBoxes = new();
    // The shapes last taken out of the world and the scale they were made for: switched off and on again (a kept
    // grenade thrown again) the collider puts them back rather than making new ones. Any change of shape drops them.
    internal readonly List<RigidBodyShape> spareShapes = new();
    internal Vector3 spareScale;
    // The spares were made ahead of time and have never been in the world: they take new shapes' ids when placed.
    internal bool sparesUnplaced;

    /// <summary>
    /// Makes, ahead of time, the shapes this collider takes when it first joins the world, as if it had been in the
    /// world before: for a collider built switched off to wait in a pool (a grenade), whose first use then builds nothing.
    /// </summary>
    public void PrepareShapes()
    {
        if (shapes.Count > 0 || spareShapes.Count > 0 || IsDestroyed || !LibraryBodies.CanRenumber) return;
        var scale = Transform.LossyScale;
        CreateShapes(scale, spareShapes);
        spareScale = scale;
        sparesUnplaced = true;
        shapes.EnsureCapacity(spareShapes.Count);
    }

    /// <summary>A trigger is never struck by casts and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            physics?.PairAgain(this);
        }
    }

    private bool isTrigger;

    /// <summary>A disabled collider takes no part in casts or collisions.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            physics?.RebuildCollider(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; Rebuild(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a collider that follows its object.</summary>
    public RigidBody? AttachedBody => attachedBody;

    /// <summary>The object's layer (0..31).</summary>
    public int Layer => Object.Layer;

    /// <summary>True while the collider is in the physics world (enabled, object active, not destroyed).</summary>
    public bool IsInWorld => shapes.Count > 0;

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        physics = PhysicsWorld.Of(World);
        physics.Register(this);
    }

    /// <inheritdoc/>
    protected internal override void OnObjectActiveChanged(bool active) => physics?.RebuildCollider(this);

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed() => physics?.Unregister(this);

    internal override void OnObjectLayerChanged() => physics?.CountMovable(this);

    /// <summary>Makes the Jitter2 shapes in the object's local frame, with the object's scale applied.</summary>
    internal abstract void CreateShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Rebuilds the shapes after a size or flag change.</summary>
    protected void Rebuild() => physics?.RebuildCollider(this, reshape: true);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-3f);
}
