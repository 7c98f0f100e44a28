using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skirmish.Engine.Physics;

// Room in the world's own lists and pools, made as the world's bodies grow in number rather than when a battle's
// contacts, piles and blasts first reach a new high (each first time is a list copied into a bigger one mid-match).
internal static partial class LibraryBodies
{
    // The library's lists of a world, by field name, each with its room per body of ours (bones and grenades). Sized
    // from a 50-a-side battle's highest counts with about twice that to spare: live contacts reach a quarter of the
    // bodies, solver entries a third, the lists of contacts waiting or breaking a few dozen.
    private static readonly (string Field, float PerBody)[] WorldLists =
    [
        ("sortedContacts", 0.5f), ("sortedSmallConstraints", 1f), ("sortedConstraints", 1f), ("islandRanges", 0.125f),
        ("deferredArbiters", 0.125f), ("brokenArbiters", 0.125f), ("dispatchArbiters", 0.125f), ("retiredArbiters", 0.125f),
        ("ccdContacts", 0.125f), ("ccdPairs", 0.125f), ("ccdBodies", 0.0625f), ("ccdBodySet", 0.0625f), ("ccdShapes", 0.0625f),
        ("handleToIsland", 1f), ("islandPool", 1f),
    ];

    // Live contacts and the pool's spares together, per body: a contact made past them is a new object.
    private const float ContactsPerBody = 0.5f;
    // Continuous-detection queries, per body (one a grenade in flight), with room for hits each.
    private const float SweepQueriesPerBody = 0.0625f;
    private const int HitsPerSweep = 8;
    // Contacts a piece of the level keeps room for, per body.
    private const float LevelContactsPerBody = 0.25f;

    private static readonly FieldInfo? ContactShardsField = typeof(JWorld).GetField("arbiters", Private)?.FieldType.GetField("dictionaries", Private);
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>
    /// Room in the world's lists and pools for this many bodies of ours and half as many again. Call it as bodies join:
    /// it does its work only when that passes the last power of two it was made for.
    /// </summary>
    public static void ReserveWorldRoom(JWorld world, int bodies, ref int reservedFor)
    {
        // Half as many again to spare, so that grenades joining and leaving in the middle of a match stay under it.
        int wanted = bodies + bodies / 2;
        if (!Usable || wanted <= reservedFor) return;
        reservedFor = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)System.Math.Max(wanted, 64));
        try
        {
            foreach (var (field, perBody) in WorldLists) Grow(typeof(JWorld).GetField(field, Private)?.GetValue(world), (int)(reservedFor * perBody));
            FillContactPool(world, (int)(reservedFor * ContactsPerBody));
            ReserveSweepQueries(world, (int)(reservedFor * SweepQueriesPerBody));
            ReserveIslandSearch((int)(reservedFor * ContactsPerBody));
            // A piece of the level takes contacts from every ragdoll on it: a floor under a dozen holds a hundred.
            foreach (var body in world.RigidBodies)
                if (body.MotionType == MotionType.Static) Contacts(body).EnsureCapacity((int)(reservedFor * LevelContactsPerBody));
        }
        catch (Exception e) when (e is TargetInvocationException or MemberAccessException or InvalidCastException or ArgumentException or NotSupportedException)
        {
            // Room is only ever an optimisation: a library that has changed runs as it is.
            Core.Log.Warning($"Physics: could not make room in the physics library's lists ({e.Message}).");
        }
    }

    /// <summary>
    /// Room in the tree's list of free nodes for every node it has, so that freeing many at once (a soldier's bones
    /// leaving the tree as it stands up) never grows the list. Cheap enough for every step: it acts when the tree grew.
    /// </summary>
    public static void ReserveFreeNodes(DynamicTree tree, ref int nodesSeen)
    {
        if (!Usable) return;
        int nodes = TreeNodes(tree).Length;
        if (nodes == nodesSeen) return;
        nodesSeen = nodes;
        FreeNodes(tree).EnsureCapacity(nodes);
    }

    // The world's contacts are kept per shard of a dictionary and come from a pool: both get room, and the pool gets
    // new contacts under the ones it holds, so the next ones taken are those it would have given anyway.
    private static void FillContactPool(JWorld world, int contacts)
    {
        var pool = ArbiterPool(world);
        int live = 0;
        if (ContactShardsField?.GetValue(typeof(JWorld).GetField("arbiters", Private)!.GetValue(world)) is Array shards)
        {
            foreach (var shard in shards)
            {
                // Contacts spread over the shards by their key's hash, not evenly: each has room for four times its share.
                Grow(shard, contacts * 4 / shards.Length + 16);
                live += ((ICollection)shard).Count;
            }
        }
        int missing = contacts - live - pool.Count;
        if (missing <= 0) return;
        var held = pool.ToArray();
        pool.Clear();
        pool.EnsureCapacity(contacts);
        for (int i = 0; i < missing; i++) pool.Push(new Arbiter());
        for (int i = held.Length - 1; i >= 0; i--) pool.Push(held[i]);
    }

    // One query object per body swept in a step, made as the number swept first reaches it; each keeps a list of hits.
    private static void ReserveSweepQueries(JWorld world, int queries)
    {
        if (typeof(JWorld).GetField("ccdQueries", Private)?.GetValue(world) is not IList list) return;
        var queryType = list.GetType().GetGenericArguments()[0];
        Grow(list, queries);
        while (list.Count < queries) list.Add(Activator.CreateInstance(queryType, BindingFlags.Public | Private, null, [world], null));
        foreach (var query in list) Grow(queryType.GetField("Hits")?.GetValue(query), HitsPerSweep);
    }

    // Splitting an island walks its bodies with lists kept per thread; physics steps on this one.
    private static void ReserveIslandSearch(int bodies)
    {
        var helper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" })
            Grow(helper?.GetProperty(name, BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null), bodies);
    }

    // Lists, stacks, queues, sets, dictionaries and the library's own bags all make room through EnsureCapacity(int).
    private static void Grow(object? collection, int capacity)
    {
        if (collection == null || capacity <= 0) return;
        var ensure = collection.GetType().GetMethod("EnsureCapacity", BindingFlags.Public | Private, [typeof(int)]);
        ensure?.Invoke(collection, [capacity]);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "nodes")]
    private static extern ref DynamicTree.Node[] TreeNodes(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    private static extern ref Stack<int> FreeNodes(DynamicTree tree);
}
