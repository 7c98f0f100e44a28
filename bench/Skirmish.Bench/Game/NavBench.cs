using System.Diagnostics;
using System.Numerics;
using Skirmish.Engine.Navigation;
using Skirmish.Engine.Prefs;
using Skirmish.Game;

namespace Skirmish.Bench.Game;

/// <summary>
/// Path planning on a map's own mesh: plans between seeded random points (each pair new, so each plan searches),
/// then the same pairs from points nudged within their cells (kept routes: the straightening alone). Prints the
/// time per plan and a checksum of the corners, which two builds that plan alike print the same. Options: plans,
/// maps as a comma list (nav 4000 1,3).
/// </summary>
public static class NavBench
{
    private const int Passes = 8;

    // Plans every pair once; the time per plan in microseconds, and the checksum of the corners.
    private static (double Us, double Sum) PlanAll(NavMesh mesh, List<Vector3> points, int plans, Vector3 nudge, NavPath path)
    {
        double sum = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < plans; i++)
        {
            mesh.CalculatePath(points[2 * i] + nudge, points[2 * i + 1], path);
            foreach (var c in path.Corners) sum += c.X + 3 * c.Z;
        }
        return (clock.Elapsed.TotalMilliseconds * 1000.0 / plans, sum);
    }

    public static int Run(string[] args)
    {
        int plans = args.Length > 0 && int.TryParse(args[0], out int p) ? p : 4000;
        int[] maps = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : new[] { 1, 3 };
        foreach (int map in maps)
        {
            GameStatics.ResetAll();
            var world = Skirmish.Game.Program.CreateWorld(seed: 9, ProfileStore.InMemory());
            world.LoadSceneNow(map);
            var mesh = NavigationSystem.Of(world).Bake();
            var random = new Random(17);
            var points = new List<Vector3>();
            while (points.Count < 2 * plans)
            {
                var guess = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 8f, random.NextSingle() * 120f - 60f);
                if (mesh.SamplePosition(guess, 2f, out var onMesh)) points.Add(onMesh);
            }
            var path = new NavPath();
            PlanAll(mesh, points, plans, Vector3.Zero, path);
            // New routes: each pass on a newly baked mesh, whose store is empty. Kept routes: the same pairs again.
            double newUs = 0, keptUs = 0, newSum = 0, keptSum = 0, searches = 0, expanded = 0;
            for (int pass = 0; pass < Passes; pass++)
            {
                mesh = NavigationSystem.Of(world).Bake();
                (double us, newSum) = PlanAll(mesh, points, plans, Vector3.Zero, path);
                newUs += us / Passes;
                (searches, expanded) = (searches + mesh.SearchCount, expanded + mesh.ExpandedCount);
                (us, keptSum) = PlanAll(mesh, points, plans, new Vector3(0.01f, 0f, -0.01f), path);
                keptUs += us / Passes;
            }
            Console.WriteLine($"{$"nav map {map}, new routes",-40} plans={plans * Passes,6}  mean={newUs,8:F2} us/plan  checksum={newSum:F3}  {expanded / searches,6:F0} nodes/search  {newUs * 1000 / (expanded / (plans * Passes)),6:F0} ns/node");
            Console.WriteLine($"{$"nav map {map}, kept routes",-40} plans={plans * Passes,6}  mean={keptUs,8:F2} us/plan  checksum={keptSum:F3}");
        }
        return 0;
    }
}
