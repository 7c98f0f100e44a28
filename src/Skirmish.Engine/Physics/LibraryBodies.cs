using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skirmish.Engine.Physics;

/// <summary>
/// What the physics library has no call for, done on its bodies so that the middle of a match makes no garbage:
/// putting a removed body back into its world as if the world had made a new one (a pooled grenade joins the world at
/// every throw, and a new body each time is a few hundred bytes), and room in a body's set of contacts and an island's
/// set of bodies made up front, rather than as ragdolls first touch the level and each other.
/// </summary>
/// <remarks>
/// All of it goes through accessors of the library's private members, read from the pinned library version. Room in
/// a set changes when it grows, never the order it is read in. A test runs seeded throws with kept and with new bodies
/// side by side and wants every pose bit for bit equal. A library whose members have changed is found out once, on a
/// world of its own, before any body of a match is touched: then nothing here does anything, bodies are made new as
/// the library makes them, and the log says so.
/// </remarks>
// The library is kept whole in trimmed and native builds (the game's project roots it).
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = LibraryBodies.KeptWhole)]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2062", Justification = LibraryBodies.KeptWhole)]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = LibraryBodies.KeptWhole)]
[System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = LibraryBodies.KeptWhole)]
internal static partial class LibraryBodies
{
    /// <summary>Why the look-ups by name here hold in a trimmed or native build.</summary>
    public const string KeptWhole = "The physics library is kept whole when trimmed; a member it lacks is found by the probe, which turns this off.";

    // The library's step that gives a new body its island, on a class of its own that is not public. A delegate made
    // once, rather than an accessor naming the class by a string: such a name is looked up again whenever the runtime
    // compiles the accessor anew (as it does for code that runs often), and the look-up makes garbage. Made before
    // the probe below, which uses it.
    private static readonly Action<PartitionedSet<Island>, Stack<Island>, JBody> BodyAdded = IslandStep();

    private static Action<PartitionedSet<Island>, Stack<Island>, JBody> IslandStep()
    {
        try
        {
            var method = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetMethod("BodyAdded", BindingFlags.Public | BindingFlags.Static);
            if (method != null) return method.CreateDelegate<Action<PartitionedSet<Island>, Stack<Island>, JBody>>();
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
        return (_, _, _) => throw new MissingMethodException("Jitter2.Collision.IslandHelper.BodyAdded");
    }

    private static readonly bool Usable = Probe();

    // Every step of putting a body back and every set reached, on a throwaway world: a member missing from the library
    // throws here rather than halfway through putting back a body in a match.
    private static bool Probe()
    {
        try
        {
            var world = new JWorld();
            try
            {
                var body = world.CreateRigidBody();
                Links(body).EnsureCapacity(1);
                Contacts(body).EnsureCapacity(1);
                world.Remove(body);
                if (!PutBack(world, body)) throw new MissingMemberException("a removed body could not be put back");
                IslandBodies(body.Island).EnsureCapacity(1);
                _ = IslandPool(world).Count;
                _ = ArbiterPool(world).Count;
                var sphere = new SphereShape();
                ShapeId(sphere) = JWorld.RequestId();
                int nodesSeen = 0;
                ReserveFreeNodes(world.DynamicTree, ref nodesSeen);
            }
            finally { world.Dispose(); }
            return true;
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException or InvalidCastException or NotSupportedException)
        {
            Core.Log.Warning($"Physics: this version of the physics library cannot keep bodies between uses ({e.Message}); new ones are made instead.");
            return false;
        }
    }

    /// <summary>
    /// Puts a removed body back into the world in the state a newly created body has, taking the memory slot, place
    /// among the bodies, island and id a new one would take, by the world's own steps for a new body in its order.
    /// False (and nothing done) when the body still holds shapes, contacts, joints or links, or belongs to another world.
    /// </summary>
    public static bool Revive(JWorld world, JBody body) => Usable && PutBack(world, body);

    private static bool PutBack(JWorld world, JBody body)
    {
        if (body.World != world || world.IsDisposed || body.IsValid) return false;
        if (body.Shapes.Count != 0 || body.Contacts.Count != 0 || body.Constraints.Count != 0 || body.Connections.Count != 0) return false;

        // What a new body's fields start as; the rest of its settings are written by the caller, as for a new one.
        body.EnableCcd = false;
        body.Force = default;
        body.Torque = default;
        body.AffectedByGravity = true;
        body.Tag = null;
        SleepTime(body) = 0f;

        // The world's own steps for a new body, in its order: a cleared slot, the body's defaults, an id, then its
        // place among the bodies and an island of its own among the active ones.
        SetHandle(body, BodyMemory(world).Allocate(active: true, clear: true));
        body.Data.Orientation = Jitter2.LinearMath.JQuaternion.Identity;
        SetDefaultMassInertia(body);
        Id(body) = JWorld.RequestId();
        body.Data.IsActive = true;
        Bodies(world).Add(body, active: true);
        BodyAdded(Islands(world), IslandPool(world), body);
        AddToActiveList(world, body.Island);
        return true;
    }

    /// <summary>Whether shapes made ahead of time can be given new shapes' ids (see <see cref="RenumberAsNew"/>).</summary>
    public static bool CanRenumber => Usable;

    /// <summary>
    /// Gives shapes made ahead of time and never placed the ids that shapes made now would get, in the order they would
    /// be made (a collider's inner shape before the one wrapping it): ids order a pair's two shapes and the world's
    /// sweeps, so a collider's first placement goes on exactly as if its shapes were new.
    /// </summary>
    public static void RenumberAsNew(List<RigidBodyShape> shapes)
    {
        if (!Usable) return;
        foreach (var shape in shapes)
        {
            if (shape is ColliderShape wrapper) ShapeId(wrapper.OriginalShape) = JWorld.RequestId();
            ShapeId(shape) = JWorld.RequestId();
        }
    }

    /// <summary>
    /// Makes room for a number of contacts in the body's set of them, as its first contact would (the set's room does
    /// not change the order it is read in, only when it grows).
    /// </summary>
    public static void ReserveContacts(JBody body, int contacts)
    {
        if (Usable) Contacts(body).EnsureCapacity(contacts);
    }

    /// <summary>
    /// Room for this many bodies in every island's set of bodies, so that ragdolls falling together (their bodies'
    /// islands merging) grow no set mid-match. Islands are made only as bodies join and are pooled for good after that:
    /// the islands are walked again only when there are more of them than at the last walk (islandsSeen).
    /// </summary>
    public static void ReserveIslandRoom(JWorld world, int bodies, ref int islandsSeen)
    {
        if (!Usable) return;
        var islands = Islands(world);
        var pool = IslandPool(world);
        int count = islands.Count + pool.Count;
        if (count == islandsSeen) return;
        islandsSeen = count;
        for (int i = 0; i < islands.Count; i++)
            if (!OfTheLevel(islands[i])) IslandBodies(islands[i]).EnsureCapacity(bodies);
        foreach (var island in pool) IslandBodies(island).EnsureCapacity(bodies);
    }

    // An island of a piece of the level stays that piece's alone: it never takes in another body.
    private static bool OfTheLevel(Island island)
    {
        foreach (var body in IslandBodies(island)) return body.MotionType == MotionType.Static;
        return false;
    }

    /// <summary>
    /// Room for this many more links to other moving bodies (joints, and contacts between two moving bodies) than the
    /// body has now, so that ragdolls touching each other or a grenade grow no list mid-match.
    /// </summary>
    public static void ReserveLinks(JBody body, int more)
    {
        if (!Usable) return;
        var links = Links(body);
        links.EnsureCapacity(links.Count + more);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeId(Shape shape);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> Links(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "memRigidBodies")]
    private static extern ref PartitionedBuffer<RigidBodyData> BodyMemory(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "bodies")]
    private static extern ref PartitionedSet<JBody> Bodies(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islands")]
    private static extern ref PartitionedSet<Island> Islands(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AddToActiveList")]
    private static extern void AddToActiveList(JWorld world, Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Handle")]
    private static extern void SetHandle(JBody body, JHandle<RigidBodyData> handle);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SetDefaultMassInertia")]
    private static extern void SetDefaultMassInertia(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RigidBodyId")]
    private static extern ref ulong Id(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalSleepTime")]
    private static extern ref float SleepTime(JBody body);
}
