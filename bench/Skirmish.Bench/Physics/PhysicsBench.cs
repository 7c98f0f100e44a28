/*
 * Times ray queries, ragdolls, a reused grenade and navigation, and prints one or more lines for
 * each. Run calls four independent methods in turn, and each builds its own World, fills it
 * through Box and takes its random numbers from a Random with a fixed seed, so the scenes repeat
 * from run to run. Most measurements follow one pattern: warm up, read the clock or the thread's
 * allocation counter, run a loop, then divide by the number of rounds. Adding, removing or
 * reordering a call to Next changes all later draws from that Random, and so the scene being
 * measured.
 */
using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Physics;

namespace Skirmish.Bench.Physics;

/// <summary>Figures for the physics and navigation layers: ray casts, ragdolls settling, navigation bake and planning.</summary>
public static class PhysicsBench
{
    /// <summary>Runs every physics figure and prints it.</summary>
    public static void Run(string[] args)
    {
        Console.WriteLine("physics: Jitter2 single-threaded, fixed step 1/60 s");
        RayCasts();
        Ragdolls();
        Throws();
        NavigationBake();
    }

    // A pooled grenade: its object, with a capsule collider and a body, switched off when it has gone off and on again
    // for the next throw. Counts what switching on and the first steps of a flight allocate.
    private static void Throws()
    {
        var world = new World(4);
        var host = new HeadlessHost(world);
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, the ground level that
        // the other scenes use too.
        Box(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), Quaternion.Identity, 10);
        for (int i = 0; i < 50; i++) Box(world, "Crate" + i, new Vector3(-25 + i, 0.5f, 5), Vector3.One, Quaternion.Identity, 10);
        var grenade = world.CreateObject("Grenade", new Vector3(0, 1, 0));
        grenade.Transform.LocalScale = new Vector3(0.03f);
        var capsule = grenade.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleAxis.Z;
        capsule.Radius = 3f;
        capsule.Height = 11f;
        var body = grenade.AddComponent<RigidBody>();
        body.ContinuousDetection = true;
        host.Frames(10);
        const int throws = 400;
        long bytes = 0, flightBytes = 0;
        var clock = new Stopwatch();
        // Runs 420 throws, of which the first 20 are warm-up and are left out of the totals.
        for (int i = 0; i < throws + 20; i++)
        {
            // Switching off happens before the counter and the clock are read, so the figures
            // cover only placing, switching on and setting the velocity.
            grenade.SetActive(false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            // Placed while still inactive; x runs from -20 to 19 and then starts over.
            grenade.Transform.SetPositionAndRotation(new Vector3(-20 + i % 40, 1.5f, 0), Quaternion.Identity);
            grenade.SetActive(true);
            body.Velocity = new Vector3(0, 2, 6);
            clock.Stop();
            long on = GC.GetAllocatedBytesForCurrentThread();
            // The clock is stopped here, so the flight adds to the allocation figure but not to
            // the time.
            host.Frames(30);
            long flown = GC.GetAllocatedBytesForCurrentThread();
            // The stopwatch adds up over throws, so the warm-up time has to be cleared; the
            // warm-up bytes are simply never added.
            if (i < 20) { clock.Reset(); continue; }
            bytes += on - before;
            flightBytes += flown - on;
        }
        // The byte figures use whole-number division: 1000 B over 400 throws prints 2, and a total
        // under 400 B prints 0.
        Console.WriteLine($"throws: a collider and body switched off and on {throws} times: {bytes / throws} B and {clock.Elapsed.TotalMilliseconds * 1000 / throws:F1} us per switch-on, " +
            $"{flightBytes / throws} B in the next 30 frames of flight");
    }

    private static void RayCasts()
    {
        var world = new World(1);
        var physics = PhysicsWorld.Of(world);
        var rnd = new Random(42);
        Box(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120), Quaternion.Identity, 10);
        for (int i = 0; i < 500; i++)
        {
            var c = new Vector3(Next(rnd, -50, 50), Next(rnd, 0, 6), Next(rnd, -50, 50));
            var size = new Vector3(Next(rnd, 0.5f, 4), Next(rnd, 0.5f, 4), Next(rnd, 0.5f, 4));
            // Every third box, 167 of the 500, goes on layer 8 and the rest on layer 10, so the
            // masks below select different sets.
            Box(world, "Box" + i, c, size, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Next(rnd, 0, 3)), i % 3 == 0 ? 8 : 10);
        }
        const int casts = 10_000;
        var origins = new Vector3[casts];
        var dirs = new Vector3[casts];
        for (int i = 0; i < casts; i++)
        {
            origins[i] = new Vector3(Next(rnd, -50, 50), Next(rnd, 0.5f, 3), Next(rnd, -50, 50));
            // Normalised to length 1, with a small vertical range so that the rays run mostly
            // level.
            dirs[i] = Vector3.Normalize(new Vector3(Next(rnd, -1, 1), Next(rnd, -0.3f, 0.3f), Next(rnd, -1, 1)));
        }
        var all = new RaycastHit[8];
        // Repeats the same rays in a scene that is never stepped, so first-call costs show up in
        // round 1 and the later rounds can be compared with each other.
        for (int round = 0; round < 3; round++)
        {
            int hits = 0;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            // The mask leaves out only layer 9, so boxes on layers 8 and 10 can both be hit.
            for (int i = 0; i < casts; i++)
                if (physics.Raycast(origins[i], dirs[i], 100f, ~(1 << 9), out _)) hits++;
            // Milliseconds times 1000 over the casts: 25 ms for 10,000 casts is 2.5 us each.
            double rayUs = clock.Elapsed.TotalMilliseconds * 1000.0 / casts;
            long rayBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

            bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            int blocked = 0;
            for (int i = 0; i < casts; i++)
                if (physics.Linecast(origins[i], origins[(i + 1) % casts], 1 << 10)) blocked++;
            double lineUs = clock.Elapsed.TotalMilliseconds * 1000.0 / casts;
            long lineBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

            bytes = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            int allHits = 0;
            // One buffer of eight hits serves all the casts, so the loop itself allocates no
            // arrays.
            for (int i = 0; i < casts; i++) allHits += physics.RaycastAll(origins[i], dirs[i], 100f, Layers.All, all);
            double allUs = clock.Elapsed.TotalMilliseconds * 1000.0 / casts;
            long allBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

            Console.WriteLine($"rays round {round + 1}: {casts} casts vs 500 boxes: Raycast {rayUs:F2} us/cast ({hits} hits, {rayBytes} B), " +
                $"Linecast {lineUs:F2} us ({blocked} blocked, {lineBytes} B), RaycastAll {allUs:F2} us ({allHits} hits, {allBytes} B)");
        }
    }

    private static void Ragdolls()
    {
        var world = new World(2);
        var host = new HeadlessHost(world);
        var physics = PhysicsWorld.Of(world);
        Box(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), Quaternion.Identity, 10);
        for (int i = 0; i < 8; i++)
            Box(world, "Stair" + i, new Vector3(0, 0.1f * (i + 1), 4 + 0.35f * i), new Vector3(60, 0.2f * (i + 1), 0.35f), Quaternion.Identity, 10);
        var rnd = new Random(5);
        var dolls = new List<Ragdoll>();
        for (int i = 0; i < 20; i++)
        {
            // Dolls stand 3 apart in x, from -28 to 29; the random z drops some on the open floor
            // and some on the stairs.
            var at = new Vector3(-28 + 3f * i, Next(rnd, 1, 3), Next(rnd, 2, 7));
            dolls.Add(RagdollKit.Build(world, at, Quaternion.CreateFromYawPitchRoll(Next(rnd, 0, 6), Next(rnd, -0.5f, 0.5f), 0f), layer: 9));
        }
        host.Step();
        // A random level push on one bone, so that the dolls tumble rather than just drop.
        foreach (var d in dolls) d.Bones[1].AddImpulse(new Vector3(Next(rnd, -30, 30), 0, Next(rnd, -30, 30)));
        var clock = new Stopwatch();
        double worst = 0;
        int steps = 0, settledAt = -1;
        // At most 1200 steps, which is 20 s at 60 a second; the loop ends early once all dolls
        // sleep.
        for (; steps < 20 * 60; steps++)
        {
            clock.Restart();
            host.Step();
            double ms = clock.Elapsed.TotalMilliseconds;
            // The first step of the loop is kept out of the worst figure. The sleep check below
            // runs after the time is read, so it is not counted either.
            worst = System.Math.Max(worst, steps > 0 ? ms : 0);
            if (settledAt < 0 && dolls.All(d => d.IsAsleep)) { settledAt = steps; break; }
        }
        // Read before the 120 extra frames, so it covers the settling and the single step before
        // the push.
        long total = physics.StepCount;
        // The floor top is at 0, so a negative value means that a bone centre ended up below the
        // floor.
        float lowest = dolls.Min(d => d.LowestBoneHeight);
        var timed = Stopwatch.StartNew();
        host.Frames(120);
        double sleepingMs = timed.Elapsed.TotalMilliseconds / 120.0;
        Console.WriteLine($"ragdolls: 20 x 11 bones on floor and stairs: {(settledAt >= 0 ? $"all asleep after {settledAt / 60.0:F2} s" : "NOT all asleep after 20 s")}, " +
            $"lowest bone centre {lowest:F3}, worst frame {worst:F2} ms, {total} steps, frames once asleep {sleepingMs:F3} ms");

        // Average frame cost while falling, on a fresh scene.
        var w2 = new World(2);
        var h2 = new HeadlessHost(w2);
        Box(w2, "Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), Quaternion.Identity, 10);
        // These dolls start upright at one height over a bare floor and get no push; one untimed
        // step comes before the 180 timed frames.
        for (int i = 0; i < 20; i++) RagdollKit.Build(w2, new Vector3(-28 + 3f * i, 2, 0), Quaternion.Identity, layer: 9);
        h2.Step();
        var c2 = Stopwatch.StartNew();
        h2.Frames(180);
        Console.WriteLine($"ragdolls: 20 falling, first 3 s: {c2.Elapsed.TotalMilliseconds / 180.0:F3} ms per frame (one physics step each)");
    }

    private static void NavigationBake()
    {
        var world = new World(3);
        var rnd = new Random(9);
        Box(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), Quaternion.Identity, 10);
        for (int i = 0; i < 120; i++)
        {
            var c = new Vector3(Next(rnd, -45, 45), 0, Next(rnd, -45, 45));
            float h = Next(rnd, 0.3f, 4f);
            // Lifting the centre by half the height puts the block's base on the floor whatever h
            // is.
            Box(world, "Block" + i, c + new Vector3(0, h / 2, 0), new Vector3(Next(rnd, 1, 6), h, Next(rnd, 1, 6)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, Next(rnd, 0, 1.5f)), 10);
        }
        for (int i = 0; i < 40; i++)
        {
            var c = new Vector3(Next(rnd, -45, 45), 1.5f, Next(rnd, -45, 45));
            Box(world, "Wall" + i, c, new Vector3(Next(rnd, 4, 12), 3, 0.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, Next(rnd, 0, 3)), 10);
        }
        for (int i = 0; i < 10; i++)
        {
            var c = new Vector3(Next(rnd, -40, 40), 1f, Next(rnd, -40, 40));
            // Tilted by 0.25 rad around a centre at y = 1: half the length, 4, times sin 0.25 is
            // about 0.99, so the middle line climbs from about 0.01 to 1.99.
            Box(world, "Ramp" + i, c, new Vector3(3, 0.3f, 8), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f), 10);
        }
        var nav = NavigationSystem.Of(world);
        // Matches the layer given to every box in this scene; a box on another layer would be left
        // out of the mask.
        nav.Settings.LayerMask = 1 << 10;
        nav.Bake();
        double best = double.MaxValue;
        // The bake above is an untimed warm-up; the best of five then keeps out runs slowed by
        // other work on the machine.
        for (int i = 0; i < 5; i++) { nav.Bake(); best = System.Math.Min(best, nav.LastBakeSeconds); }
        var mesh = nav.Mesh!;
        // The 171 is the floor, 120 blocks, 40 walls and 10 ramps, written by hand, so change it
        // together with the loops.
        Console.WriteLine($"navigation: 100 x 100 map, 171 boxes, cell {mesh.Settings.CellSize}: bake {best * 1000:F1} ms (first {nav.LastBakeSeconds * 1000:F1} ms after warm-up), " +
            $"{mesh.WalkableCellCount} walkable cells, {mesh.Links.Count} drop links, {mesh.RegionCount} regions");

        var path = new NavPath();
        var pts = new Vector3[400];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(Next(rnd, -48, 48), 0, Next(rnd, -48, 48));
        // Warm-up plans between neighbouring points, run before the counter and the clock are
        // read.
        for (int i = 0; i < 50; i++) mesh.CalculatePath(pts[i], pts[i + 1], path);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        int complete = 0, corners = 0;
        for (int i = 0; i < 200; i++)
        {
            // Takes the points in pairs (0 and 1, up to 398 and 399), so none is used twice in the
            // timed plans. Points are drawn without regard to the blocks and walls, which is why
            // complete plans are counted apart.
            mesh.CalculatePath(pts[2 * i], pts[2 * i + 1], path);
            if (path.IsComplete) complete++;
            corners += path.Corners.Count;
        }
        double planMs = clock.Elapsed.TotalMilliseconds / 200.0;
        long planBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / 200;
        Console.WriteLine($"navigation: 200 random plans across the map: {planMs:F3} ms per plan, {planBytes} B per plan, {complete} complete, {corners / 200.0:F1} corners on average");
    }

    /// <summary>
    /// Adds scenery with a collider but no RigidBody. The size goes on the collider, so the
    /// object's scale is left alone.
    /// </summary>
    private static void Box(World world, string name, Vector3 c, Vector3 size, Quaternion rot, int layer)
    {
        var o = world.CreateObject(name, c);
        o.Transform.Rotation = rot;
        o.Layer = layer;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Scales one draw into the range: a draw of 0.25 between -50 and 50 gives -25. The draw is
    /// below 1, but the cast to float can round it up, so max itself is possible.
    /// </summary>
    private static float Next(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
