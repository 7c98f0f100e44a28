using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Skirmish.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Links this object's rigid body to another (or to the world). The joint is made at the first physics step where
/// both bodies exist, from their poses at that moment: limits count from that rest pose. While both ends are
/// kinematic the joint is idle.
/// </summary>
public abstract class Joint : Component
{
    private Constraint[] constraints = Array.Empty<Constraint>();
    private JBody? madeFor;
    private JBody? madeWith;
    internal PhysicsWorld? physics;
    private RigidBody? ownCached;
    private bool? constraintsIdle;
    // The order the joint joined its world in (0 when out of it) and whether it waits for the step to look at it.
    internal long number;
    internal bool changed;
    // The next joint with the same other end.
    internal Joint? nextOnConnected;

    /// <summary>The other body; null links to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody != value)
            {
                if (connectedBody != null) Unlink(connectedBody);
                connectedBody = value;
                if (value != null)
                {
                    nextOnConnected = value.firstConnectedJoint;
                    value.firstConnectedJoint = this;
                }
            }
            physics?.JointChanged(this);
        }
    }

    private RigidBody? connectedBody;

    /// <summary>The joint's pivot in this object's local space.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>True once the joint is in the simulation.</summary>
    public bool IsCreated => constraints.Length > 0 && constraints[0].IsValid;

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        physics = PhysicsWorld.Of(World);
        physics.Register(this);
    }

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed()
    {
        if (connectedBody != null) Unlink(connectedBody);
        physics?.Unregister(this);
    }

    private void Unlink(RigidBody body)
    {
        if (body.firstConnectedJoint == this) body.firstConnectedJoint = nextOnConnected;
        else
            for (var j = body.firstConnectedJoint; j != null; j = j.nextOnConnected)
                if (j.nextOnConnected == this)
                {
                    j.nextOnConnected = nextOnConnected;
                    break;
                }
        nextOnConnected = null;
    }

    internal abstract Constraint[] Create(JWorld world, JBody a, JBody b, Vector3 anchor);

    internal void UpdateState()
    {
        if (physics == null || IsDestroyed) return;
        var own = ownCached is { IsDestroyed: false } ? ownCached : ownCached = Object.GetComponent<RigidBody>();
        var ownBody = own?.body;
        var otherBody = ConnectedBody == null ? physics.Jitter.NullBody : ConnectedBody.body;
        if (ownBody == null || otherBody == null || ConnectedBody is { IsDestroyed: true })
        {
            Remove();
            return;
        }
        if (!IsCreated || madeFor != ownBody || madeWith != otherBody)
        {
            Remove();
            constraints = Create(physics.Jitter, otherBody, ownBody, Transform.TransformPoint(Anchor));
            // The joint's links filled some of the room kept for contacts with other moving bodies: make it again.
            LibraryBodies.ReserveLinks(ownBody, PhysicsWorld.BodyContactRoom);
            LibraryBodies.ReserveLinks(otherBody, PhysicsWorld.BodyContactRoom);
            constraintsIdle = null;
            madeFor = ownBody;
            madeWith = otherBody;
        }
        bool idle = own!.IsKinematic && (ConnectedBody == null || ConnectedBody.IsKinematic);
        // Asked at every step of every joint; the constraints are only told when it changes.
        if (constraintsIdle == idle) return;
        constraintsIdle = idle;
        foreach (var c in constraints) c.IsEnabled = !idle;
    }

    internal void Remove()
    {
        if (physics != null)
            foreach (var c in constraints)
                if (c.IsValid) physics.Jitter.Remove(c);
        constraints = Array.Empty<Constraint>();
        madeFor = madeWith = null;
    }

    internal static Vector3 SafeAxis(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f && float.IsFinite(l) ? v / l : fallback;
    }
}

/// <summary>A ball-and-socket joint (shoulder, hip, neck) with a swing cone and a twist range about its axis.</summary>
public sealed class BallSocketJoint : Joint
{
    /// <summary>The bone's axis in this object's local space: swing is measured from it and twist about it.</summary>
    public Vector3 TwistAxis { get; set; } = Vector3.UnitY;

    /// <summary>Largest swing away from the rest axis, in degrees (0..180).</summary>
    public float SwingLimit { get; set; } = 45f;

    /// <summary>Lowest twist about the axis, in degrees.</summary>
    public float TwistMin { get; set; } = -30f;

    /// <summary>Highest twist about the axis, in degrees.</summary>
    public float TwistMax { get; set; } = 30f;

    internal override Constraint[] Create(JWorld world, JBody a, JBody b, Vector3 anchor)
    {
        var axis = SafeAxis(Transform.TransformDirection(TwistAxis), Vector3.UnitY);
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor);
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.MathX.Clamp(SwingLimit, 0f, 180f)));
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(TwistMin, TwistMax), MathF.Max(TwistMin, TwistMax)));
        return new Constraint[] { socket, cone, twist };
    }
}

/// <summary>A hinge (elbow, knee, door) turning about one axis within an angle range.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>The hinge axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    /// <summary>Lowest angle from the rest pose, in degrees.</summary>
    public float MinAngle { get; set; } = -90f;

    /// <summary>Highest angle from the rest pose, in degrees.</summary>
    public float MaxAngle { get; set; } = 90f;

    internal override Constraint[] Create(JWorld world, JBody a, JBody b, Vector3 anchor)
    {
        var axis = SafeAxis(Transform.TransformDirection(Axis), Vector3.UnitX);
        var angle = world.CreateConstraint<HingeAngle>(a, b);
        angle.Initialize(axis, AngularLimit.FromDegree(MathF.Min(MinAngle, MaxAngle), MathF.Max(MinAngle, MaxAngle)));
        var socket = world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor);
        return new Constraint[] { angle, socket };
    }
}
