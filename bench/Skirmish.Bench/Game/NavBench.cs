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
            for (int round = 0; round < 3; round++)
            {
                // Round 0 warms the code up; 1 searches a new mesh's routes; 2 walks the kept routes from other points.
                if (round == 1) mesh = NavigationSystem.Of(world).Bake();
                var nudge = round == 2 ? new Vector3(0.01f, 0f, -0.01f) : Vector3.Zero;
                double sum = 0;
                int corners = 0;
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < plans; i++)
                {
                    mesh.CalculatePath(points[2 * i] + nudge, points[2 * i + 1], path);
                    corners += path.Corners.Count;
                    foreach (var c in path.Corners) sum += c.X + 3 * c.Z;
                }
                double us = clock.Elapsed.TotalMilliseconds * 1000.0 / plans;
                if (round > 0)
                    Console.WriteLine($"{$"nav map {map}, {(round == 1 ? "new routes" : "kept routes")}",-40} plans={plans,6}  mean={us,8:F2} us/plan  corners={corners,7}  checksum={sum:F3}");
            }
        }
        return 0;
    }
}
