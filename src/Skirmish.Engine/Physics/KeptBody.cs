using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skirmish.Engine.Physics;

/// <summary>
/// Puts a body the physics library removed back into its world, as if the world had made a new one: the same memory
/// slot, place among the bodies, island and id a new body would take, and a new body's state. A pooled grenade joins
/// the world at every throw; a new body each time is a few hundred bytes of garbage.
/// </summary>
/// <remarks>
/// The library has no call for this, so its own steps for a new body are taken through accessors of its private
/// members, in the order it takes them. The pinned library version is the one these steps were read from; a test runs
/// seeded throws with kept and with new bodies side by side and wants every pose bit for bit equal.
/// </remarks>
internal static class KeptBody
{
    /// <summary>
    /// Makes a removed body a member of the world again, in the state a newly created body has; false (and nothing
    /// done) when the body still holds shapes, contacts, joints or links, or belongs to another world.
    /// </summary>
    public static bool Revive(JWorld world, JBody body)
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
        BodyAdded(null, Islands(world), IslandPool(world), body);
        AddToActiveList(world, body.Island);
        return true;
    }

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

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "BodyAdded")]
    private static extern void BodyAdded(
        [UnsafeAccessorType("Jitter2.Collision.IslandHelper, Jitter2")] object? helper,
        PartitionedSet<Island> islands, Stack<Island> pool, JBody body);
}
