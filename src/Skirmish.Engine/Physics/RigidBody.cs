using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Makes an object a simulated body built from the colliders on the same object. A dynamic body moves its object
/// after every physics step; a kinematic one follows its object (pushing dynamic bodies on its way). Values set before
/// the body joins the world are kept.
/// </summary>
public sealed class RigidBody : Core.Component
{
    /// <summary>A kinematic body that moves farther than this in one step jumps instead of sweeping things along.</summary>
    public const float TeleportDistance = 2f;

    internal JBody? body;
    internal bool removing;
    internal int syncedVersion = int.MinValue;
    internal float stillTime;
    internal long islandCheckedAt = -1;
    internal bool hitBoxOnly;
    internal PhysicsWorld.HitBoxGroup? hitGroup;
    // The group the body's boxes were last in, taken back when it stands again after a fall.
    internal PhysicsWorld.HitBoxGroup? lastHitGroup;
    internal int hitBoxKey;
    internal int hitPoseVersion;
    // The joints whose other end this body is, linked through the joints themselves.
    internal Joint? firstConnectedJoint;
    private PhysicsWorld? physics;
    private float mass = 1f;
    private bool kinematic;
    private bool detectCollisions = true;
    private bool useGravity = true;
    private bool continuous;
    private float friction = 0.5f;
    private float restitution;
    private float linearDamping = 0.002f;
    private float angularDamping = 0.05f;

    /// <summary>Mass in kilograms (at least 0.0001); inertia follows the colliders' shape.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            RefreshMass();
        }
    }

    /// <summary>A kinematic body is moved by its object, not by forces; switching stops it.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            physics?.BodyKindChanged();
            physics?.JointsChanged(this);
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            stillTime = 0f;
            TeleportToObject();
            physics?.RefreshHitBoxes(this);
        }
    }

    /// <summary>With detection off the body makes no contacts, but casts still strike its colliders.</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            bool turnedOn = value && !detectCollisions;
            detectCollisions = value;
            if (body == null) return;
            PhysicsWorld.RefreshPairing(this);
            physics?.RefreshHitBoxes(this);
            if (!value) return;
            if (turnedOn) physics?.PairAgain(body);
            body.SetActivationState(true);
        }
    }

    /// <summary>Whether gravity pulls a dynamic body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    /// <summary>Continuous collision detection, for small fast bodies that would pass through thin walls.</summary>
    public bool ContinuousDetection
    {
        get => continuous;
        set { continuous = value; if (body != null) body.EnableCcd = value; }
    }

    /// <summary>Bodies sharing a non-zero group never collide with each other (the parts of one ragdoll).</summary>
    public int CollisionGroup
    {
        get => collisionGroup;
        set
        {
            if (collisionGroup == value) return;
            collisionGroup = value;
            if (body == null || physics == null) return;
            PhysicsWorld.RefreshPairing(this);
            if (hitBoxOnly) physics.Regroup(this);
            else physics.PairAgain(body);
        }
    }

    private int collisionGroup;

    /// <summary>Friction coefficient; a touching pair uses the larger of the two.</summary>
    public float Friction
    {
        get => friction;
        set { friction = MathF.Max(0f, value); if (body != null) body.Friction = friction; }
    }

    /// <summary>Bounciness 0..1; a touching pair uses the larger of the two.</summary>
    public float Restitution
    {
        get => restitution;
        set { restitution = Math.MathX.Clamp01(value); if (body != null) body.Restitution = restitution; }
    }

    /// <summary>Fraction of the linear velocity removed every step (0..1).</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = Math.MathX.Clamp01(value); ApplyDamping(); }
    }

    /// <summary>Fraction of the angular velocity removed every step (0..1).</summary>
    public float AngularDamping
    {
        get => angularDamping;
        set { angularDamping = Math.MathX.Clamp01(value); ApplyDamping(); }
    }

    /// <summary>World velocity in units per second (zero before the body joins the world).</summary>
    public Vector3 Velocity
    {
        get => body?.Velocity ?? Vector3.Zero;
        set { if (body != null && !kinematic && PhysicsWorld.IsFinite(value)) { body.Velocity = value; body.SetActivationState(true); } }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => body?.AngularVelocity ?? Vector3.Zero;
        set { if (body != null && !kinematic && PhysicsWorld.IsFinite(value)) { body.AngularVelocity = value; body.SetActivationState(true); } }
    }

    /// <summary>True while the body sleeps (at rest, not simulated until something wakes it).</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>The body's world position as simulated.</summary>
    public Vector3 Position => body?.Position ?? Transform.Position;

    /// <summary>The body's world rotation as simulated.</summary>
    public Quaternion Rotation => body != null ? (Quaternion)body.Orientation : Transform.Rotation;

    /// <summary>Adds a force in newtons, applied over the next physics step (dynamic bodies only).</summary>
    public void AddForce(Vector3 force)
    {
        if (body == null || kinematic || !PhysicsWorld.IsFinite(force)) return;
        JVector f = force;
        body.AddForce(f);
        body.SetActivationState(true);
    }

    /// <summary>Adds a force in newtons at a world point, over the next physics step; off-centre forces also turn the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (body == null || kinematic || !PhysicsWorld.IsFinite(force) || !PhysicsWorld.IsFinite(worldPoint)) return;
        JVector f = force, p = worldPoint;
        body.AddForce(f, p);
        body.SetActivationState(true);
    }

    /// <summary>Adds an impulse in newton-seconds: the velocity changes at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (body == null || kinematic || !PhysicsWorld.IsFinite(impulse)) return;
        JVector j = impulse;
        body.ApplyImpulse(j);
        body.SetActivationState(true);
    }

    /// <summary>Adds an impulse at a world point: changes velocity and spin at once.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (body == null || kinematic || !PhysicsWorld.IsFinite(impulse) || !PhysicsWorld.IsFinite(worldPoint)) return;
        JVector j = impulse, p = worldPoint;
        body.ApplyImpulse(j, p);
        body.SetActivationState(true);
    }

    /// <summary>Adds a torque in newton-metres (world axes), applied over the next physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (body == null || kinematic || !PhysicsWorld.IsFinite(torque)) return;
        body.Torque += (JVector)torque;
        body.SetActivationState(true);
    }

    /// <summary>Puts the body (and everything touching or jointed to it) to sleep now.</summary>
    public void Sleep()
    {
        if (body != null && physics != null) physics.ForceSleep(body);
    }

    /// <summary>Wakes the body at the next physics step.</summary>
    public void WakeUp() => body?.SetActivationState(true);

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        physics = PhysicsWorld.Of(World);
        if (Object.ActiveInHierarchy) physics.Register(this);
    }

    /// <inheritdoc/>
    protected internal override void OnObjectActiveChanged(bool active)
    {
        if (physics == null || removing) return;
        if (active) physics.Register(this);
        else physics.Unregister(this);
    }

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed()
    {
        removing = true;
        physics?.Unregister(this);
    }

    internal void CreateBody(JWorld world)
    {
        // A body switched off and on again (a pooled grenade at every throw) takes back its old library body.
        body = keptBody != null && LibraryBodies.Revive(world, keptBody) ? keptBody : world.CreateRigidBody();
        keptBody = null;
        body.Tag = this;
        body.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.EnableCcd = continuous;
        body.Friction = friction;
        body.Restitution = restitution;
        ApplyDamping();
        body.Position = Transform.Position;
        body.Orientation = Transform.Rotation;
        body.SetMassInertia(mass);
        syncedVersion = Transform.Version;
        stillTime = 0f;
    }

    internal void DestroyBody(JWorld world)
    {
        if (body != null && body.IsValid)
        {
            world.Remove(body);
            if (physics?.KeepsRemovedBodies != false) keptBody = body;
        }
        body = null;
    }

    // The library body this body last had, removed from its world and kept for the next time it joins.
    private JBody? keptBody;

    /// <summary>
    /// Makes, ahead of time, the library body this body takes when it next joins the world, as if it had been in the
    /// world before: for a body built switched off to wait in a pool (a grenade), whose first use then builds nothing.
    /// </summary>
    public void PrepareBody()
    {
        if (body != null || keptBody != null || IsDestroyed) return;
        var world = PhysicsWorld.Of(World);
        if (!world.KeepsRemovedBodies) return;
        keptBody = world.Jitter.CreateRigidBody();
        world.Jitter.Remove(keptBody);
        PhysicsWorld.ReserveBodyRoom(keptBody);
    }

    internal void RefreshMass()
    {
        if (body == null || !body.IsValid) return;
        if (body.Shapes.Count > 0) body.SetMassInertia(mass);
        else body.SetMassInertia(mass);
    }

    internal void TeleportToObject()
    {
        if (body == null) return;
        if (hitBoxOnly && physics != null)
            physics.PlaceHitBody(this);
        else if (kinematic && physics != null)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            physics.PlaceBody(body, Transform.Position, Transform.Rotation);
        }
        else
        {
            body.Position = Transform.Position;
            body.Orientation = Transform.Rotation;
        }
        syncedVersion = Transform.Version;
    }

    internal void BeforeStep(float dt)
    {
        if (body == null || hitBoxOnly) return;
        var t = Transform;
        if (t.Version == syncedVersion)
        {
            if (kinematic)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        if (!kinematic)
        {
            // Code moved a dynamic body's object: the body jumps there and keeps its velocity.
            TeleportToObject();
            return;
        }
        // Kinematic: reach the object's pose by the end of the step so contacts see the motion.
        Vector3 target = t.Position;
        Vector3 delta = target - (Vector3)body.Position;
        if (delta.Length() > TeleportDistance || dt <= 0f)
        {
            TeleportToObject();
            return;
        }
        body.Velocity = delta / dt;
        Quaternion current = body.Orientation;
        Quaternion turn = Quaternion.Normalize(t.Rotation * Quaternion.Conjugate(current));
        if (turn.W < 0f) turn = -turn;
        float angle = 2f * MathF.Acos(MathX_Clamp(turn.W));
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float s = axis.Length();
        body.AngularVelocity = s > 1e-6f ? axis / s * (angle / dt) : Vector3.Zero;
        body.SetActivationState(true);
        syncedVersion = t.Version;
    }

    internal void WritePoseToObject()
    {
        if (body == null || kinematic || !body.IsActive) return;
        Transform.SetPositionAndRotation(body.Position, body.Orientation);
    }

    internal void AfterStep(float dt)
    {
        if (body == null || kinematic) return;
        syncedVersion = Transform.Version;
    }

    // The forced sleep judges a whole group of touching or jointed bodies by its mass-weighted speeds, so one
    // dangling, swinging limb does not keep a resting ragdoll awake for ever.
    internal void CheckForcedSleep(PhysicsWorld world, float dt, long step)
    {
        if (body == null || kinematic || !body.IsActive || islandCheckedAt == step) return;
        // Summed in whole numbers of a small unit, which add up the same in any order: the library lists a group's
        // bodies in the order their contacts were found, and a step on several threads finds them in any order.
        long massSum = 0, linear = 0, angular = 0;
        foreach (var other in body.Island.Bodies)
        {
            if (other.Tag is not RigidBody rb || rb.kinematic) continue;
            rb.islandCheckedAt = step;
            massSum += InSleepUnits(rb.mass);
            linear += InSleepUnits(rb.mass * ((Vector3)other.Velocity).Length());
            angular += InSleepUnits(rb.mass * ((Vector3)other.AngularVelocity).Length());
        }
        if (massSum <= 0) return;
        bool still = (double)linear / massSum < world.ForceSleepLinearSpeed && (double)angular / massSum < world.ForceSleepAngularSpeed;
        stillTime = still ? stillTime + dt : 0f;
        if (stillTime < world.ForceSleepSeconds) return;
        stillTime = 0f;
        world.ForceSleep(body);
    }

    // A millionth, near enough (a power of two, so the scaling itself is exact).
    private static long InSleepUnits(float value) => (long)(value * 1048576.0);

    private void ApplyDamping()
    {
        if (body != null) body.Damping = (linearDamping, angularDamping);
    }

    private static float MathX_Clamp(float v) => v < -1f ? -1f : v > 1f ? 1f : v;
}
