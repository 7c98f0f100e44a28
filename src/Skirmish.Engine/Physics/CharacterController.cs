using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skirmish.Engine.Physics;

/// <summary>Which sides a controller move touched something on.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Nothing touched.</summary>
    None = 0,
    /// <summary>A wall or a slope too steep to walk.</summary>
    Sides = 1,
    /// <summary>A ceiling.</summary>
    Above = 2,
    /// <summary>Walkable ground.</summary>
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code with collide-and-slide: it slides along walls, steps up ledges up to
/// <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/>, falls off edges and is pushed out of anything
/// it starts inside. It is also a collider others strike and bump into. The object's scale does not affect it.
/// </summary>
public sealed class CharacterController : Collider
{
    private float radius = 0.4f;
    private float height = 1.8f;
    private float fallSpeed;

    /// <summary>Creates a controller 1.8 high with radius 0.4, its feet at the object's origin.</summary>
    public CharacterController() { Center = new Vector3(0f, 0.9f, 0f); }

    /// <summary>Capsule radius in units.</summary>
    public float Radius { get => radius; set { radius = MathF.Max(0.01f, value); Rebuild(); } }

    /// <summary>Total capsule height in units (at least twice the radius).</summary>
    public float Height { get => height; set { height = value; Rebuild(); } }

    /// <summary>The highest ledge the controller climbs by walking into it, in units.</summary>
    public float StepOffset { get; set; } = 0.4f;

    /// <summary>The steepest walkable ground, in degrees from horizontal.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap kept between the capsule and what it touches, in units.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Layers the controller collides with (triggers never block it).</summary>
    public int CollisionMask { get; set; } = Layers.All;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The sides touched by the last move.</summary>
    public CollisionFlags LastFlags { get; private set; }

    /// <summary>The velocity the last move actually achieved, in units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The normal of the ground under the controller after the last move (up when airborne).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    private float HalfLength => MathF.Max(0f, MathF.Max(height, 2f * radius) / 2f - radius);

    /// <summary>
    /// Walks with a horizontal velocity in units per second for this frame's time, with gravity pulling the controller
    /// down; the vertical part of velocity is ignored. Returns whether it ended grounded.
    /// </summary>
    public bool SimpleMove(Vector3 velocity)
    {
        float dt = World.Time.DeltaTime;
        if (!(dt > 0f)) return IsGrounded;
        if (!PhysicsWorld.IsFinite(velocity)) velocity = Vector3.Zero;
        float g = physics?.Gravity.Y ?? -9.81f;
        if (IsGrounded) fallSpeed = 0f;
        fallSpeed += g * dt;
        var flags = Move(new Vector3(velocity.X * dt, fallSpeed * dt, velocity.Z * dt), dt);
        if (IsGrounded) fallSpeed = 0f;
        else if ((flags & CollisionFlags.Above) != 0 && fallSpeed > 0f) fallSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>Moves by a displacement in units (no gravity added), colliding and sliding; returns what it touched.</summary>
    public CollisionFlags Move(Vector3 motion) => Move(motion, World.Time.DeltaTime);

    /// <summary>Places the controller at a world position of its feet at once, without sweeping.</summary>
    public void Teleport(Vector3 position)
    {
        if (!PhysicsWorld.IsFinite(position)) return;
        Transform.Position = position;
        fallSpeed = 0f;
        IsGrounded = false;
        Velocity = Vector3.Zero;
        physics?.SyncController(this);
    }

    private CollisionFlags Move(Vector3 motion, float dt)
    {
        if (!PhysicsWorld.IsFinite(motion)) return CollisionFlags.None;
        Vector3 start = Transform.Position;
        if (physics == null || !IsInWorld)
        {
            Transform.Position = start + motion;
            return CollisionFlags.None;
        }
        float r = radius, half = HalfLength, skin = SkinWidth;
        float cosSlope = MathF.Cos(Math.MathX.Clamp(SlopeLimit, 0f, 89.9f) * Math.MathX.Deg2Rad);
        Vector3 c = physics.Depenetrate(this, start + Center, r, half, skin);
        var flags = CollisionFlags.None;
        bool wasGrounded = IsGrounded;
        float bottomAtStart = c.Y - half - r;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool walking = horizontal.LengthSquared() > 1e-12f;
        float v = motion.Y;

        // Up: a jump, or the step lift when walking on the ground.
        float lift = v > 0f ? v : wasGrounded && walking ? StepOffset : 0f;
        float lifted = 0f;
        if (lift > 0f)
        {
            lifted = SweepStraight(ref c, new Vector3(0f, lift, 0f), r, half, skin, out bool blocked);
            if (blocked && v > 0f) flags |= CollisionFlags.Above;
        }

        if (walking) flags |= Slide(ref c, horizontal, r, half, skin, cosSlope);

        // Down: undo the lift, fall, and when walking on the ground snap down to follow stairs and slopes.
        float stepPart = v > 0f ? 0f : lifted;
        float fall = v < 0f ? -v : 0f;
        float snap = wasGrounded && v <= 0f ? StepOffset : 0f;
        bool grounded = false;
        Vector3 groundNormal = Vector3.UnitY;
        float down = stepPart + fall + snap;
        if (down > 0f)
        {
            var probe = c;
            float travel = Cast(ref probe, new Vector3(0f, -down, 0f), r, half, skin, out bool hitGround, out Vector3 n, out Vector3 at);
            // Resting on the edge of a step gives a slanted contact normal: the surface right under the contact decides.
            if (hitGround && n.Y < cosSlope && n.Y > 0.01f && EdgeIsWalkable(at, cosSlope, bottomAtStart + StepOffset, out Vector3 top)) n = top;
            if (hitGround)
            {
                if (n.Y >= cosSlope)
                {
                    c.Y -= travel;
                    grounded = true;
                    groundNormal = n;
                    flags |= CollisionFlags.Below;
                }
                else
                {
                    // Too steep to stand on: slide down along it.
                    c.Y -= travel;
                    float rest = MathF.Max(0f, stepPart + fall - travel);
                    if (rest > 0f)
                    {
                        var along = new Vector3(0f, -rest, 0f);
                        along -= Vector3.Dot(along, n) * n;
                        flags |= Slide(ref c, along, r, half, skin, cosSlope);
                    }
                    flags |= CollisionFlags.Sides;
                }
            }
            else
            {
                c.Y -= stepPart + fall;
            }
        }

        IsGrounded = grounded;
        GroundNormal = groundNormal;
        LastFlags = flags;
        Vector3 end = c - Center;
        Transform.Position = end;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        physics.SyncController(this);
        return flags;
    }

    private float SweepStraight(ref Vector3 c, Vector3 motion, float r, float half, float skin, out bool blocked)
    {
        float travel = Cast(ref c, motion, r, half, skin, out blocked, out _);
        return travel;
    }

    // Moves the capsule along motion until it comes within skin of something; the sweep reaches a skin further than
    // the move so that a move ending right at a surface still sees it. Returns the distance travelled.
    private float Cast(ref Vector3 c, Vector3 motion, float r, float half, float skin, out bool blocked, out Vector3 normal) =>
        Cast(ref c, motion, r, half, skin, out blocked, out normal, out _);

    private float Cast(ref Vector3 c, Vector3 motion, float r, float half, float skin, out bool blocked, out Vector3 normal, out Vector3 point)
    {
        float len = motion.Length();
        normal = Vector3.Zero;
        point = Vector3.Zero;
        blocked = false;
        if (len < 1e-7f) return 0f;
        Vector3 dir = motion / len;
        float reach = len + skin;
        float travel = len;
        if (physics!.SweepCapsule(this, c, r, half, dir * reach, out float f, out Vector3 n, out Vector3 p))
        {
            float free = MathF.Max(0f, f * reach - skin);
            if (free < len)
            {
                travel = free;
                blocked = true;
                normal = n;
                point = p;
            }
        }
        c += dir * travel;
        return travel;
    }

    private CollisionFlags Slide(ref Vector3 c, Vector3 motion, float r, float half, float skin, float cosSlope)
    {
        var flags = CollisionFlags.None;
        Vector3 remaining = motion;
        Vector3 original = motion;
        for (int i = 0; i < 4; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            float travel = Cast(ref c, remaining, r, half, skin, out bool blocked, out Vector3 n);
            if (!blocked) break;
            Vector3 rest = remaining * (1f - travel / len);
            if (n.Y >= cosSlope)
            {
                // Walkable slope: follow its plane.
                rest -= Vector3.Dot(rest, n) * n;
            }
            else
            {
                // A wall: slide along it horizontally, never climbing it.
                var wall = new Vector3(n.X, 0f, n.Z);
                float wl = wall.Length();
                wall = wl > 1e-6f ? wall / wl : n;
                rest -= Vector3.Dot(rest, wall) * wall;
                if (n.Y < -0.1f) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
            }
            if (Vector3.Dot(rest, original) <= 0f) break;
            remaining = rest;
        }
        return flags;
    }

    private bool EdgeIsWalkable(Vector3 contact, float cosSlope, float highestStep, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        // An edge above the step height is a wall's top corner, not a step.
        if (contact.Y > highestStep + 0.01f) return false;
        var from = contact + new Vector3(0f, 0.05f, 0f);
        if (!physics!.Raycast(from, -Vector3.UnitY, 0.1f, CollisionMask, out var hit)) return false;
        if (hit.Collider == this || hit.Normal.Y < cosSlope) return false;
        normal = hit.Normal;
        return true;
    }

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(CapsuleCollider.Make(this, radius, height, CapsuleAxis.Y, Center, Vector3.One));
}
