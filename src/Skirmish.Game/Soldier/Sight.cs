using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;

namespace Skirmish.Game.Soldier;

/// <summary>The sight and look casts of the offline match routine and the respawn choice.</summary>
public static class Sight
{
    /// <summary>True when something on the mask's layers lies on the straight segment from a to b.</summary>
    public static bool Blocked(World world, Vector3 a, Vector3 b, int mask) => PhysicsWorld.Of(world).Linecast(a, b, mask);

    /// <summary>
    /// <see cref="Blocked"/> for every a in from and b in to at once, into blocked[i × to.Length + j] for from[i] and
    /// to[j]; the same answers, shared out over the worker threads where the physics can.
    /// </summary>
    public static void BlockedGrid(World world, ReadOnlySpan<Vector3> from, ReadOnlySpan<Vector3> to, int mask, Span<bool> blocked) =>
        PhysicsWorld.Of(world).LinecastGrid(from, to, mask, blocked);

    /// <summary>
    /// A number that stays the same while casts on the mask's layers give the same answers to the same rays, checked
    /// once per frame step; -1 when there is no such promise.
    /// </summary>
    public static long CastVersion(World world, int mask) => PhysicsWorld.Of(world).RestingVersion(mask);

    /// <summary>
    /// <see cref="Ray"/> for every origin and direction at once: struck[i] and points[i] for the i-th ray; the same
    /// answers, shared out over the worker threads where the physics can.
    /// </summary>
    public static void RayEach(World world, ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, float maxDistance, int mask,
        Span<bool> struck, Span<Vector3> points) =>
        PhysicsWorld.Of(world).RaycastEach(origins, directions, maxDistance, mask, struck, points);

    /// <summary>The nearest hit of a ray on the mask's layers within maxDistance.</summary>
    public static bool Ray(World world, Vector3 origin, Vector3 direction, float maxDistance, int mask, out Vector3 point)
    {
        bool hit = PhysicsWorld.Of(world).Raycast(origin, direction, maxDistance, mask, out RaycastHit h);
        point = hit ? h.Point : default;
        return hit;
    }
}
