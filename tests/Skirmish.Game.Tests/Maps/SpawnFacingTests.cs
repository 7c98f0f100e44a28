/*
 * Checks the spawn points of each map in the loaded scene, then the view of a soldier that has
 * come to life at one. The first test needs no match: it casts a ray from each point and compares
 * its heading with the side of the map it stands on. The second plays an offline match in a
 * headless host, kills the local player while it looks elsewhere, and checks the view both before
 * the death and after the respawn.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Math;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Match;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;
using Skirmish.Rules.Maps;

namespace Skirmish.Game.Tests.Maps;

/// <summary>Where a soldier looks when it comes into a match: over open ground, level.</summary>
public class SpawnFacingTests : GameStateTest
{
    /// <summary>The clear ground a spawn point must face, at eye height.</summary>
    private const float OpenGround = 30f;

    /// <summary>
    /// The two sides lie on either side of Z = 0, so the signs of a point's Z and of its forward Z
    /// must be opposite: a point at Z = -40 has to face towards positive Z. Faults are gathered in
    /// a list, so one run names every bad point of the map.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapSceneTests.AllMaps), MemberType = typeof(MapSceneTests))]
    public void Every_spawn_point_faces_open_ground_into_the_map(int map)
    {
        var world = Program.CreateWorld(seed: 1, ProfileStore.InMemory());
        world.LoadSceneNow(map);
        var walled = new List<string>();
        foreach (var point in MapPlans.Of(map).PointsOf(MapPointKind.SpawnA).Concat(MapPlans.Of(map).PointsOf(MapPointKind.SpawnB)))
        {
            // Single also fails the test when the scene has no object, or more than one, with the
            // plan's name under that side's tag.
            var spawn = world.FindAllWithTag(point.Kind == MapPointKind.SpawnA ? Tags.SpawnA : Tags.SpawnB).Single(o => o.Name == point.Name).Transform;
            var eye = spawn.Position + Vector3.UnitY * 1.6f;
            if (Sight.Ray(world, eye, spawn.Forward, OpenGround, GameLayers.LevelMask, out var hit))
                walled.Add($"{point.Name} looks at a wall {Vector3.Distance(eye, hit):F0} away");
            // Into the map: towards the other side's half.
            if (MathF.Sign(spawn.Forward.Z) != -MathF.Sign(spawn.Position.Z)) walled.Add($"{point.Name} faces out of the map");
        }
        Assert.Empty(walled);
    }

    [Fact]
    public void A_respawn_looks_level_the_way_its_spawn_point_faces()
    {
        var world = Program.CreateWorld(seed: 6, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        OfflineLauncher.Add(world, new OfflineMatchOptions(MapPlans.Yard, Allies: 1, Foes: 1, Skill: 1, ScoreLimit: 50));
        var host = new HeadlessHost(world);
        PlayerController? me = null;
        // The condition also stores the player it finds, so afterwards me is the one seen in the
        // last check. Waiting for the scene matters because the menu's scene has a local player of
        // its own. The limit is 20 seconds at 60 frames a second.
        Assert.True(host.RunUntil(() => (me = world.Find(ObjectNames.LocalPlayer)?.GetComponent<PlayerController>()) is { equipmentScript: not null } && world.CurrentScene == MapPlans.Yard, 60 * 20), "the match did not start");
        host.Step();
        AssertLooksAlongItsSpawn(world, me!);

        // Killed looking up at the sky and turned away.
        me!.toFpsCamAng = me.fromFpsCamAng = new Vector2(me.toFpsCamAng.X + 120f, -PlayerController.PitchLimit);
        host.Step();
        // A single message with 150 as its first value is enough to kill, which the check after
        // the next step confirms.
        me.Object.SendMessage(MessageNames.ApplyDamage, new[] { 150f, 1f, 0f, 0f, -1f, -1f });
        host.Step();
        Assert.True(me.isDead);
        Assert.True(host.RunUntil(() => !me.isDead, 60 * 7), "no respawn");
        host.Step();
        AssertLooksAlongItsSpawn(world, me);
    }

    /// <summary>
    /// The match does not say which point was used, so the nearest one on the player's side is
    /// taken, and the half-unit limit then proves the player really stands on it.
    /// </summary>
    private static void AssertLooksAlongItsSpawn(World world, PlayerController me)
    {
        var spawn = world.FindAllWithTag(Tags.SpawnA).OrderBy(s => Vector3.Distance(s.Transform.Position, me.Transform.Position)).First().Transform;
        Assert.True(Vector3.Distance(spawn.Position, me.Transform.Position) < 0.5f, "not at a spawn point");
        Assert.Equal(0f, me.toFpsCamAng.Y, 3);
        // DeltaAngle compares headings around the circle: 359.8 and 0.1 are 0.3 apart, not 359.7.
        Assert.True(MathF.Abs(MathX.DeltaAngle(me.toFpsCamAng.X, spawn.EulerAngles.Y)) < 0.5f, $"looks along {me.toFpsCamAng.X}, the spawn point along {spawn.EulerAngles.Y}");
        // The angles are only the wish; this checks the camera itself. A dot product of 0.99
        // allows about 8 degrees between the two directions.
        Assert.True(Vector3.Dot(me.cam!.Forward, spawn.Forward) > 0.99f, "the camera does not look along the spawn point");
    }
}
