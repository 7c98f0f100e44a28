using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skirmish.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skirmish.Engine.Physics;

/// <summary>
/// The physics of one world: colliders, rigid bodies, joints and casts, on Jitter2. Steps once per fixed step of the
/// frame with contacts solved in a fixed order (on the library's threads when many bodies move), so a seeded run
/// repeats exactly, in any process. Get it with <see cref="Of"/>.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem
{
    private readonly JWorld jitter;
    private readonly ContactFilter filter;
    private readonly List<Collider> colliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly List<Joint> joints = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly uint[] layerCollisions = new uint[32];
    private bool writeOrderDirty;
    private int lastGroup;
    private readonly List<RigidBody> writeOrder = new();
    // What a step visits, in the order of the full lists, less what it would skip anyway: colliders that follow their
    // objects (the rest move with a body), bodies the step drives (not hit boxes only) and bodies it writes back (not
    // kinematic). A living soldier's dozen bones are kinematic hit boxes, most of a big battle's bodies.
    private readonly List<Collider> followers = new();
    private readonly List<RigidBody> drivenBodies = new();
    private readonly List<RigidBody> writtenBodies = new();
    private bool followersDirty = true, bodyKindsDirty = true;
    // A joint changes only when one of its two bodies joins or leaves or turns kinematic or dynamic, or when the joint
    // joins or its other end is set: the step looks at those joints alone, in the order they joined.
    private readonly List<Joint> changedJoints = new();
    private long lastJointNumber;
    private int[] depthScratch = Array.Empty<int>();

    /// <summary>Creates an empty physics world with gravity (0, −9.81, 0).</summary>
    public PhysicsWorld()
    {
        jitter = new JWorld();
        jitter.Gravity = new JVector(0f, -9.81f, 0f);
        // The regular solver orders contacts by where they sit in memory, which differs from process to process even
        // single-threaded: the same seed must give the same battle in every process (online peers, replays).
        jitter.SolveMode = Jitter2.SolveMode.Deterministic;
        Array.Fill(layerCollisions, uint.MaxValue);
        filter = new ContactFilter(this);
        jitter.BroadPhaseFilter = filter;
        jitter.NarrowPhaseFilter = filter;
        jitter.DynamicTree.Filter = filter.MayPair;
        InitCasts();
    }

    /// <summary>The physics of a world, created the first time it is asked for.</summary>
    public static PhysicsWorld Of(World world)
    {
        // Asked for by every bot many times a frame: the last answer on this thread is kept (a world never drops a
        // system, so it stays right), saving a look-up by type.
        var last = lastAsked;
        if (last != null && ReferenceEquals(last.World, world)) return last;
        return lastAsked = world.GetOrAddSystem(() => new PhysicsWorld());
    }

    [ThreadStatic] private static PhysicsWorld? lastAsked;

    /// <summary>Gravity in units per second squared.</summary>
    public Vector3 Gravity
    {
        get => jitter.Gravity;
        set => jitter.Gravity = value;
    }

    /// <summary>A group of touching bodies whose mass-weighted speed stays under this (units/s) for <see cref="ForceSleepSeconds"/> is put to sleep.</summary>
    public float ForceSleepLinearSpeed { get; set; } = 0.25f;

    /// <summary>The mass-weighted angular speed (radians/s) under which a group counts as nearly still for the forced sleep.</summary>
    public float ForceSleepAngularSpeed { get; set; } = 1f;

    /// <summary>Seconds a group of touching bodies must stay nearly still before it is forced asleep; 0 or less turns this off.</summary>
    public float ForceSleepSeconds { get; set; } = 2f;

    /// <summary>
    /// Moving bodies from which a step is shared out over the physics library's threads; below it a step runs on the
    /// calling thread alone, which is quicker for a few bodies. Either way a step gives the same poses, bit for bit.
    /// </summary>
    public int ParallelStepBodies { get; set; } = 256;

    /// <summary>Every collider in the world, enabled or not.</summary>
    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Every rigid body component in the world.</summary>
    public IReadOnlyList<RigidBody> Bodies => bodies;

    /// <summary>Number of fixed steps simulated so far.</summary>
    public long StepCount { get; private set; }

    internal JWorld Jitter => jitter;

    // Whether a body switched off keeps its library body for when it is switched on again (off only to compare).
    internal bool KeepsRemovedBodies { get; set; } = true;

    /// <summary>A collision group number no other caller has had from this world (for one ragdoll's parts).</summary>
    public int NewCollisionGroup() => ++lastGroup;

    /// <summary>Sets whether bodies and controllers on two layers collide (both ways). Casts are not affected.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0..31.");
        if (collide)
        {
            layerCollisions[layerA] |= 1u << layerB;
            layerCollisions[layerB] |= 1u << layerA;
        }
        else
        {
            layerCollisions[layerA] &= ~(1u << layerB);
            layerCollisions[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>True when bodies on the two layers collide.</summary>
    public bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (layerCollisions[layerA] & (1u << layerB)) != 0;

    /// <inheritdoc/>
    protected internal override void OnFixedStep(float dt)
    {
        SyncTransforms();
        if (changedJoints.Count > 0) UpdateChangedJoints();
        PreStepBodies(dt);
        LibraryBodies.ReserveFreeNodes(jitter.DynamicTree, ref treeNodesSeen);
        jitter.Step(dt, multiThread: jitter.RigidBodies.ActiveCount >= ParallelStepBodies);
        StepCount++;
        PostStepBodies(dt);
    }

    /// <inheritdoc/>
    protected internal override void OnShutdown()
    {
        if (!jitter.IsDisposed) jitter.Dispose();
    }

    /// <summary>
    /// Moves every collider that follows its object to where the object is now. Runs at every physics step and before
    /// the first cast of each frame step; call it after moving colliders by code to cast against their new places at once.
    /// </summary>
    public void SyncTransforms()
    {
        castSyncStamp = CurrentStamp();
        if (followersDirty) RebuildFollowers();
        // A collider rebuilt below keeps its place: only its own body is made again.
        var follow = followers;
        for (int i = 0; i < follow.Count; i++)
        {
            var c = follow[i];
            if (c.ownBody == null) continue;
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            if (c.resting.Count > 0) LeaveResting(c);
            if (ScaleChanged(c.builtScale, t.LossyScale)) { RebuildCollider(c); continue; }
            PlaceOwnBody(c);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            // Kinematic bodies that collide are driven by velocity in the step; the rest can jump at once.
            if (b.body == null || (b.IsKinematic && b.DetectCollisions)) continue;
            if (b.Transform.Version == b.syncedVersion) continue;
            if (b.hitBoxOnly)
            {
                PlaceHitBody(b);
                b.syncedVersion = b.Transform.Version;
                continue;
            }
            b.TeleportToObject();
        }
    }

    private void RebuildFollowers()
    {
        followersDirty = false;
        followers.Clear();
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].ownBody != null) followers.Add(colliders[i]);
    }

    internal void Register(Collider c)
    {
        if (!colliders.Contains(c))
        {
            colliders.Add(c);
            c.joinedNumber = ++lastJoinedNumber;
        }
        RebuildCollider(c);
    }

    internal void Unregister(Collider c)
    {
        RemoveShapes(c);
        c.spareShapes.Clear();
        c.sparesUnplaced = false;
        colliders.Remove(c);
        followersDirty = true;
        c.physics = null;
    }

    internal void Register(RigidBody b)
    {
        if (bodies.Contains(b)) return;
        bodies.Add(b);
        writeOrderDirty = true;
        JointsChanged(b);
        if (b.hitBoxKey == 0) b.hitBoxKey = ++lastBodyKey;
        b.CreateBody(jitter);
        ReserveBodyRoom(b.body!);
        LibraryBodies.ReserveIslandRoom(jitter, IslandRoom, ref islandsSeen);
        LibraryBodies.ReserveWorldRoom(jitter, bodies.Count, ref worldRoomFor);
        // Colliders attached before the body move onto it (read in place: a kept grenade's body joins at every throw).
        var parts = b.Object.Components;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Collider { IsDestroyed: false } c && c.physics == this) RebuildCollider(c);
        RefreshHitBoxes(b);
    }

    private int lastBodyKey;

    // Room in a library body's sets of contacts and links, made once (a kept body keeps it).
    internal static void ReserveBodyRoom(JBody body)
    {
        LibraryBodies.ReserveContacts(body, BodyContactRoom);
        LibraryBodies.ReserveLinks(body, BodyContactRoom);
    }

    // Room made up front in the library's sets: contacts of a body and links to other moving bodies beyond its joints
    // (a ragdoll's bone touches a few things at once), bodies of an island (a pile of some eighteen ragdolls of eleven
    // bones each), contacts of a piece of the level (until the world's room is made for the bodies to come). In a
    // 50-a-side battle this is about 5 MB in all, most of it the islands' room.
    internal const int BodyContactRoom = 8, IslandRoom = 200, LevelContactRoom = 8;
    private int islandsSeen, worldRoomFor, treeNodesSeen;

    internal void Unregister(RigidBody b)
    {
        JointsChanged(b);
        if (!bodies.Remove(b)) return;
        writeOrderDirty = true;
        // A list kept for this: a body leaves the world at every grenade's end.
        var moving = movingScratch;
        moving.Clear();
        foreach (var c in colliders)
            if (c.attachedBody == b) { RemoveShapes(c); moving.Add(c); }
        b.hitBoxOnly = false;
        b.hitGroup = null;
        filter.ShapesLeaving = true;
        try { b.DestroyBody(jitter); }
        finally { filter.ShapesLeaving = false; }
        foreach (var c in moving) RebuildCollider(c);
        moving.Clear();
    }

    private readonly List<Collider> movingScratch = new();

    internal void Register(Joint j)
    {
        if (!joints.Contains(j))
        {
            joints.Add(j);
            j.number = ++lastJointNumber;
        }
        JointChanged(j);
    }

    internal void JointChanged(Joint j)
    {
        if (j.changed || j.number == 0) return;
        j.changed = true;
        changedJoints.Add(j);
    }

    // The joints on the body's object and those whose other end it is.
    internal void JointsChanged(RigidBody b)
    {
        var parts = b.Object.Components;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Joint j && j.physics == this) JointChanged(j);
        for (var j = b.firstConnectedJoint; j != null; j = j.nextOnConnected)
            if (j.physics == this) JointChanged(j);
    }

    private void UpdateChangedJoints()
    {
        // In the order the joints joined, as a walk of every joint would meet them: constraints are made in that order.
        var changed = changedJoints;
        if (changed.Count > 1) changed.Sort(static (a, b) => a.number.CompareTo(b.number));
        for (int i = 0; i < changed.Count; i++)
        {
            changed[i].changed = false;
            changed[i].UpdateState();
        }
        changed.Clear();
    }

    // A body turned kinematic or dynamic, or into hit boxes or back.
    internal void BodyKindChanged() => bodyKindsDirty = true;

    internal void Unregister(Joint j)
    {
        j.Remove();
        joints.Remove(j);
        j.number = 0;
        if (j.changed)
        {
            j.changed = false;
            changedJoints.Remove(j);
        }
    }

    /// <summary>Puts a collider's shapes where they belong now; reshape after a change of size or shape, which makes them anew.</summary>
    internal void RebuildCollider(Collider c, bool reshape = false)
    {
        PlaceShapes(c, reshape);
        CountMovable(c);
    }

    private void PlaceShapes(Collider c, bool reshape)
    {
        RemoveShapes(c);
        if (reshape)
        {
            c.spareShapes.Clear();
            c.sparesUnplaced = false;
        }
        if (c.physics != this || c.IsDestroyed || !c.Enabled || !c.Object.ActiveInHierarchy) return;
        RigidBody? rb = null;
        bool bodyComing = false;
        // By index: a collider is rebuilt at every throw of a kept grenade, and a boxed enumerator is garbage.
        var parts = c.Object.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is not RigidBody r || r.IsDestroyed || r.removing) continue;
            if (r.body != null) { rb = r; break; }
            bodyComing = true;
        }
        // The object's body joins the world in a moment (its object is being switched on) and takes the collider with
        // it: a static body for the collider alone would be made and dropped at once.
        if (rb == null && bodyComing) return;
        var scale = c.Transform.LossyScale;
        shapeScratch.Clear();
        if (c.spareShapes.Count > 0 && !ScaleChanged(c.spareScale, scale))
        {
            shapeScratch.AddRange(c.spareShapes);
            if (c.sparesUnplaced) LibraryBodies.RenumberAsNew(shapeScratch);
        }
        else c.CreateShapes(scale, shapeScratch);
        c.spareShapes.Clear();
        c.sparesUnplaced = false;
        c.builtScale = scale;
        if (shapeScratch.Count == 0) return;
        // Room to keep them as spares when the collider leaves the world (a soldier standing up, a grenade thrown).
        c.spareShapes.EnsureCapacity(shapeScratch.Count);
        JBody target;
        if (rb != null)
        {
            target = rb.body!;
            c.attachedBody = rb;
            if (rb.hitBoxOnly)
            {
                // A body that is only hit boxes keeps its colliders' shapes off itself and out of the tree, until it
                // falls and they go in as they are.
                RefreshPairing(shapeScratch);
                c.shapes.AddRange(shapeScratch);
                shapeScratch.Clear();
                AddHitBoxes(rb, c);
                return;
            }
        }
        else
        {
            c.ownBody = jitter.CreateRigidBody();
            // The level's bodies are first touched mid-match (a grenade bouncing, a ragdoll falling): their contact
            // sets are made now instead.
            LibraryBodies.ReserveContacts(c.ownBody, LevelContactRoom);
            followersDirty = true;
            c.ownBody.Tag = c;
            c.ownBody.MotionType = MotionType.Static;
            target = c.ownBody;
            PlaceOwnBody(c);
        }
        foreach (var s in shapeScratch)
        {
            ContactFilter.Refresh(s);
            target.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.shapes.Add(s);
        }
        shapeScratch.Clear();
        if (rb == null) AddResting(c);
        rb?.RefreshMass();
    }

    private void RemoveShapes(Collider c)
    {
        if (c.resting.Count > 0) RemoveResting(c);
        var body = c.ownBody ?? c.attachedBody?.body;
        filter.ShapesLeaving = true;
        try
        {
            if (c.hitBoxes > 0) RemoveHitBoxes(c);
            else if (body != null && body.IsValid)
                foreach (var s in c.shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            if (c.ownBody != null && c.ownBody.IsValid) jitter.Remove(c.ownBody);
        }
        finally { filter.ShapesLeaving = false; }
        if (c.shapes.Count > 0)
        {
            c.spareShapes.Clear();
            c.spareShapes.AddRange(c.shapes);
            c.spareScale = c.builtScale;
            c.sparesUnplaced = false;
            c.shapes.Clear();
        }
        if (c.ownBody != null)
        {
            c.ownBody = null;
            followersDirty = true;
        }
        var rb = c.attachedBody;
        c.attachedBody = null;
        if (rb?.body != null && rb.body.IsValid && !rb.removing) rb.RefreshMass();
        CountMovable(c);
    }

    private void PlaceOwnBody(Collider c)
    {
        var t = c.Transform;
        PlaceBody(c.ownBody!, t.Position, t.Rotation);
        c.syncedVersion = t.Version;
    }

    internal void SyncController(Collider c)
    {
        if (c.ownBody == null) return;
        LeaveResting(c);
        PlaceOwnBody(c);
    }

    internal static bool ScaleChanged(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) > 1e-10f;

    private void PreStepBodies(float dt)
    {
        if (writeOrderDirty || bodyKindsDirty) RebuildStepLists();
        var driven = drivenBodies;
        for (int i = 0; i < driven.Count; i++) driven[i].BeforeStep(dt);
    }

    private void PostStepBodies(float dt)
    {
        if (writeOrderDirty || bodyKindsDirty) RebuildStepLists();
        // Parents first, so a child bone's world pose is written against its parent's new pose.
        var order = writtenBodies;
        for (int i = 0; i < order.Count; i++) order[i].WritePoseToObject();
        for (int i = 0; i < order.Count; i++) order[i].AfterStep(dt);
        if (ForceSleepSeconds > 0f)
            for (int i = 0; i < order.Count; i++) order[i].CheckForcedSleep(this, dt, StepCount);
    }

    private void RebuildStepLists()
    {
        if (writeOrderDirty) RebuildWriteOrder();
        bodyKindsDirty = false;
        // Room for every body, so that a ragdoll falling (a body kind changing) never grows the lists mid-match.
        drivenBodies.EnsureCapacity(bodies.Count);
        writtenBodies.EnsureCapacity(writeOrder.Count);
        drivenBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body != null && !bodies[i].hitBoxOnly) drivenBodies.Add(bodies[i]);
        writtenBodies.Clear();
        for (int i = 0; i < writeOrder.Count; i++)
            if (writeOrder[i].body != null && !writeOrder[i].IsKinematic) writtenBodies.Add(writeOrder[i]);
    }

    private void RebuildWriteOrder()
    {
        writeOrderDirty = false;
        bodyKindsDirty = true;
        // Shallowest first, keeping the order of registration within a depth: one pass per depth, no sort needed.
        writeOrder.Clear();
        if (depthScratch.Length < bodies.Count) depthScratch = new int[bodies.Count * 2];
        int deepest = 0;
        for (int i = 0; i < bodies.Count; i++) deepest = System.Math.Max(deepest, depthScratch[i] = Depth(bodies[i]));
        for (int d = 0; d <= deepest; d++)
            for (int i = 0; i < bodies.Count; i++)
                if (depthScratch[i] == d) writeOrder.Add(bodies[i]);

        static int Depth(RigidBody b)
        {
            int d = 0;
            for (var t = b.Transform.Parent; t != null; t = t.Parent) d++;
            return d;
        }
    }

    internal void HierarchyMayHaveChanged() => writeOrderDirty = true;

    // A body that starts detecting collisions had no pairs in the broad phase: its shapes are put back in the tree,
    // which pairs them with everything they overlap now.
    internal void PairAgain(JBody body)
    {
        if (!body.IsValid) return;
        var tree = jitter.DynamicTree;
        foreach (var shape in body.Shapes)
            if (tree.Proxies.Contains(shape)) tree.Update(shape);
    }

    // A collider that turned into a trigger (or back) has its pairs made again, by the same rule.
    internal void PairAgain(Collider c)
    {
        RefreshPairing(c);
        var tree = jitter.DynamicTree;
        foreach (var shape in c.shapes)
            if (tree.Proxies.Contains(shape)) tree.Update(shape);
    }

    // The broad phase reads a collider's trigger flag and its body's detection and group off each shape: they are
    // written there again whenever one of them changes.
    private static void RefreshPairing(Collider c) => RefreshPairing(c.shapes);

    private static void RefreshPairing(List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++) ContactFilter.Refresh(shapes[i]);
    }

    internal static void RefreshPairing(RigidBody b)
    {
        // A body's colliders are those on its own object.
        var parts = b.Object.Components;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is Collider c && c.attachedBody == b) RefreshPairing(c);
    }

    internal void ForceSleep(JBody body) => jitter.ForceSleepIsland(body.Island);
}
