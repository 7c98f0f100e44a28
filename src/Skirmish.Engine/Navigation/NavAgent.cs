using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Math;

namespace Skirmish.Engine.Navigation;

/// <summary>
/// Moves its object over the navigation mesh towards a destination, at the mesh's height, turning it to face the way
/// it goes. Drop links are crossed by the agent itself, or, with <see cref="AutoTraverseOffMeshLink"/> off, by game
/// code that moves the object while <see cref="IsOnOffMeshLink"/> and then calls <see cref="CompleteOffMeshLink"/>.
/// Nothing here throws: bad input is ignored and points off the mesh snap to it.
/// </summary>
public sealed class NavAgent : Behaviour
{
    private const float ReplanDistance = 0.1f;

    /// <summary>A destination moved again within this many seconds of the last plan is planned at the end of the wait.</summary>
    public const float ReplanInterval = 0.2f;

    /// <summary>Destinations closer than this to the planned one wait for the re-plan interval; farther ones plan at once.</summary>
    public const float ThrottledMove = 2f;
    private double lastPlanTime = double.NegativeInfinity;
    private bool replanPending;
    private readonly NavPath path = new();
    private NavMesh? pendingMesh;
    private int pendingStart;
    private Vector3 pendingStartPoint;
    private Vector3 pendingTarget;
    private NavigationSystem? navigation;
    private int meshGeneration = -1;
    private bool hasDestination;
    private Vector3 requested;
    private Vector3 plannedFor;
    private bool hasPath;
    private int corner;
    private int afterLink;
    private OffMeshLink link;
    private float speedNow;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the agent turns its object, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>How fast it speeds up and slows down, in units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>The agent stops this far (along the path) before its destination, in units.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>When on, the agent drops across links by itself; when off, it waits on the link for game code.</summary>
    public bool AutoTraverseOffMeshLink { get; set; } = true;

    /// <summary>Agents never steer around one another; this stays off and is kept for code that turns it off.</summary>
    public bool AvoidsObstacles { get; set; }

    /// <summary>When on, the agent turns its object towards its direction of travel.</summary>
    public bool UpdatesRotation { get; set; } = true;

    /// <summary>The velocity the agent moved with this frame, in units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>True while the agent is held still by <see cref="Stop"/> (it keeps its path).</summary>
    public bool IsStopped { get; set; }

    /// <summary>True when a path is being followed (or has been followed to its end).</summary>
    public bool HasPath => hasPath;

    /// <summary>False when the destination could not be reached and the path ends at the nearest reachable point.</summary>
    public bool IsPathComplete => hasPath && Path.IsComplete;

    /// <summary>The planned corners (the first is where the plan started).</summary>
    public IReadOnlyList<Vector3> Corners => Path.Corners;

    /// <summary>True while the agent stands on a drop link, waiting to cross or crossing it.</summary>
    public bool IsOnOffMeshLink { get; private set; }

    /// <summary>The link the agent is on (its start and end points); default when not on one.</summary>
    public OffMeshLink CurrentOffMeshLink => IsOnOffMeshLink ? link : default;

    /// <summary>The object's world position; code may set it, for example while crossing a link.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { if (Physics.PhysicsWorld.IsFinite(value)) Transform.Position = value; }
    }

    /// <summary>
    /// The current destination: the end of the planned path (the nearest reachable point when the point asked for
    /// cannot be reached), or the point asked for before any plan. Setting it plans a path.
    /// </summary>
    public Vector3 Destination
    {
        get => hasPath ? Path.End : requested;
        set => SetDestination(value);
    }

    /// <summary>Path distance left to the end of the path, in units; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var corners = Path.corners;
            Vector3 from = IsOnOffMeshLink ? link.End : Transform.Position;
            int next = IsOnOffMeshLink ? afterLink : corner;
            if (next >= corners.Count) return IsOnOffMeshLink ? 0f : HorizontalDistance(from, Path.End);
            float sum = Vector3.Distance(from, corners[next]);
            for (int i = next + 1; i < corners.Count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    /// <summary>True when the object stands on the mesh.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            var mesh = navigation?.GetMesh();
            return mesh != null && mesh.NodeAt(Transform.Position, mesh.Settings.StepHeight + 0.5f) >= 0;
        }
    }

    /// <summary>Sets the destination and plans a path to it (or to the nearest reachable point). False without a mesh or for bad input.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Physics.PhysicsWorld.IsFinite(target) || IsDestroyed) return false;
        requested = target;
        hasDestination = true;
        if (hasPath && meshGeneration == Nav().Generation && Vector3.Distance(target, plannedFor) < ReplanDistance) return true;
        // A target that moves a little every frame (a bot closing in) is re-planned a few times a second, not every
        // frame; a destination somewhere else is planned at once, so the remaining distance never reads a stale path.
        if (hasPath && World.Time.Time - lastPlanTime < ReplanInterval && Vector3.Distance(target, plannedFor) < ThrottledMove)
        {
            replanPending = true;
            return true;
        }
        return Plan();
    }

    /// <summary>Holds the agent where it is; it keeps its path and destination.</summary>
    public void Stop()
    {
        IsStopped = true;
        Velocity = Vector3.Zero;
        speedNow = 0f;
    }

    /// <summary>Lets a stopped agent move on along its path.</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Forgets the path and the destination.</summary>
    public void ResetPath()
    {
        replanPending = false;
        hasPath = false;
        hasDestination = false;
        pendingMesh = null;
        path.Clear();
        Velocity = Vector3.Zero;
        speedNow = 0f;
    }

    /// <summary>
    /// Moves the agent's object to the mesh point nearest position at once, leaving any link and resuming a stopped
    /// agent; a destination already set is planned again from there. False when there is no mesh.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!Physics.PhysicsWorld.IsFinite(position) || IsDestroyed) return false;
        var mesh = Nav().GetMesh();
        IsOnOffMeshLink = false;
        IsStopped = false;
        Velocity = Vector3.Zero;
        speedNow = 0f;
        if (!mesh.SamplePosition(position, 1e5f, out var onMesh))
        {
            Transform.Position = position;
            return false;
        }
        Transform.Position = onMesh;
        if (hasDestination) Plan();
        return true;
    }

    /// <summary>Finishes the link the agent is on: it stands at the link's end and walks on along its path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!IsOnOffMeshLink) return;
        IsOnOffMeshLink = false;
        Transform.Position = link.End;
        corner = afterLink;
        speedNow = 0f;
    }

    /// <inheritdoc/>
    protected internal override void OnFrame()
    {
        float dt = World.Time.DeltaTime;
        if (!(dt > 0f)) return;
        var nav = Nav();
        var mesh = nav.GetMesh();
        if (hasDestination && (meshGeneration != nav.Generation || (replanPending && World.Time.Time - lastPlanTime >= ReplanInterval))) Plan();
        if (IsOnOffMeshLink)
        {
            if (AutoTraverseOffMeshLink) CrossLink(dt);
            return;
        }
        if (IsStopped || !hasPath || mesh.IsEmpty)
        {
            Velocity = Vector3.Zero;
            speedNow = 0f;
            return;
        }
        Follow(mesh, dt);
    }

    private NavigationSystem Nav() => navigation ??= NavigationSystem.Of(World);

    private bool Plan()
    {
        var nav = Nav();
        var mesh = nav.GetMesh();
        meshGeneration = nav.Generation;
        plannedFor = requested;
        replanPending = false;
        lastPlanTime = World.Time.Time;
        pendingMesh = null;
        if (IsOnOffMeshLink)
        {
            // Plan on from where the link lands; the link itself stays ours to finish.
            Defer(mesh, link.EndNode, link.End);
            afterLink = 1;
            return hasPath = true;
        }
        var pos = Transform.Position;
        int start = mesh.NodeAt(pos, mesh.Settings.StepHeight + 0.5f);
        corner = 1;
        if (start >= 0)
        {
            Defer(mesh, start, mesh.SnapInto(start, pos));
            return hasPath = true;
        }
        bool ok = mesh.CalculatePath(pos, requested, path);
        hasPath = ok && path.Corners.Count > 0;
        return hasPath;
    }

    // A plan from a mesh node always gives a path of at least one corner, so everything but the corners themselves is
    // settled at once; the search and the straightening wait until something reads the path. A bot that sets two
    // destinations in one pass (its target, then the way back when hurt) reads only the second.
    private void Defer(NavMesh mesh, int startNode, Vector3 startPoint)
    {
        pendingMesh = mesh;
        pendingStart = startNode;
        pendingStartPoint = startPoint;
        pendingTarget = requested;
    }

    private NavPath Path
    {
        get
        {
            if (pendingMesh is { } mesh)
            {
                pendingMesh = null;
                mesh.PlanFrom(pendingStart, pendingStartPoint, pendingTarget, path);
            }
            return path;
        }
    }

    private void Follow(NavMesh mesh, float dt)
    {
        var corners = Path.corners;
        Vector3 pos = Transform.Position;
        if (corner >= corners.Count)
        {
            Velocity = Vector3.Zero;
            speedNow = 0f;
            return;
        }
        float remaining = RemainingDistance;
        bool lastStretch = !HasLinkAhead();
        if (lastStretch && remaining <= MathF.Max(StoppingDistance, 1e-3f))
        {
            Velocity = Vector3.Zero;
            speedNow = 0f;
            if (StoppingDistance <= 1e-3f) corner = corners.Count;
            return;
        }
        float wanted = Speed;
        if (lastStretch)
        {
            // Brake so as to come to rest at the stopping distance.
            float brake = MathF.Sqrt(MathF.Max(0f, 2f * Acceleration * (remaining - StoppingDistance)));
            wanted = MathF.Min(wanted, MathF.Max(brake, 0.05f));
        }
        speedNow = MathX.MoveTowards(speedNow, MathF.Max(0f, wanted), MathF.Max(0f, Acceleration) * dt);
        float budget = speedNow * dt;
        if (lastStretch) budget = MathF.Min(budget, MathF.Max(0f, remaining - StoppingDistance));
        Vector3 start = pos;
        Vector3 heading = Vector3.Zero;
        while (budget > 0f && corner < corners.Count)
        {
            Vector3 target = corners[corner];
            Vector3 flat = new(target.X - pos.X, 0f, target.Z - pos.Z);
            float d = flat.Length();
            if (d > 1e-5f) heading = flat / d;
            if (budget < d)
            {
                pos += flat / d * budget;
                budget = 0f;
                break;
            }
            pos = new Vector3(target.X, pos.Y, target.Z);
            budget -= d;
            if (Path.LinkAt(corner) >= 0)
            {
                EnterLink(corner, target);
                pos = target;
                break;
            }
            corner++;
        }
        if (!IsOnOffMeshLink)
        {
            var h = mesh.HeightAt(pos, mesh.Settings.StepHeight + 0.5f);
            if (h.HasValue) pos.Y = h.Value;
        }
        Transform.Position = pos;
        Velocity = (pos - start) / dt;
        if (UpdatesRotation && heading != Vector3.Zero) Turn(heading, dt);
    }

    private bool HasLinkAhead()
    {
        for (int i = corner; i < Path.corners.Count; i++)
            if (Path.LinkAt(i) >= 0) return true;
        return false;
    }

    private void EnterLink(int atCorner, Vector3 start)
    {
        int li = Path.LinkAt(atCorner);
        var mesh = Nav().GetMesh();
        link = mesh.Links[li];
        link = link with { Start = start };
        IsOnOffMeshLink = true;
        afterLink = atCorner + 2;
        speedNow = 0f;
    }

    private void CrossLink(float dt)
    {
        var pos = Transform.Position;
        var next = MathX.MoveTowards(pos, link.End, MathF.Max(Speed, 0.1f) * dt);
        Transform.Position = next;
        Velocity = (next - pos) / dt;
        if (Vector3.DistanceSquared(next, link.End) < 1e-6f) CompleteOffMeshLink();
    }

    private void Turn(Vector3 heading, float dt)
    {
        float want = MathX.Bearing(heading.X, heading.Z);
        float now = Transform.EulerAngles.Y;
        float yaw = MathX.MoveTowardsAngle(now, want, MathF.Max(0f, AngularSpeed) * dt);
        Transform.Rotation = Rotation.FromEuler(0f, yaw, 0f);
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
