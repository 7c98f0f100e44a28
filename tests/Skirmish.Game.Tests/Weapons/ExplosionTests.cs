/*
 * Checks how grenade explosions and blood effects look, in headless worlds built from a fixed
 * seed. The first check sets off a real grenade over solid ground and follows its debris until it
 * is gone. The second works on the explosion pool directly, taking, activating and outliving an
 * explosion to see when it can be handed out again. The last only inspects the blood template and
 * steps no frames. Templates must be registered with a world before anything is instantiated from
 * it.
 */
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Game.Content;
using Skirmish.Game.Content.Props;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Tests.Weapons;

public class ExplosionTests : GameStateTest
{
    [Fact]
    public void Debris_falls_and_the_whole_explosion_is_gone_after_its_life()
    {
        var world = new World(seed: 4);
        var host = new HeadlessHost(world);
        PropTemplates.Register(world);
        // The box is one unit thick and centred at -0.5, so its top face lies at y = 0, below the
        // grenade's start at 1.5.
        var ground = new SceneObject(world, "ground") { Layer = GameLayers.Level };
        ground.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var go = world.Instantiate(PropTemplates.Grenade, new Vector3(5f, 1.5f, 5f), Quaternion.Identity);
        var grenade = go.GetComponent<Grenade>()!;
        grenade.isThrower = true;
        GrenadePool.AddFlight(go);
        // The body is fetched after the flight is added, then pushed with a force of (0, 750,
        // 600): up and forward.
        var body = go.GetComponent<Engine.Physics.RigidBody>()!;
        body.AddForce(600f * new Vector3(0f, 1.25f, 1f));
        host.RunSeconds(3f);
        grenade.Detonate();
        host.Step();
        var bits = world.FindAll<Engine.Rendering.MeshRenderer>().Where(r => r.Object.Name.StartsWith("debris", StringComparison.Ordinal)).Select(r => r.Transform).ToList();
        Assert.NotEmpty(bits);
        // The first bit's height one step after the blast is the reference for both height limits
        // below.
        float blastY = bits[0].Position.Y, highest = float.MinValue;
        // Positions are overwritten only while a bit is alive and active, so each entry ends as
        // the place where that bit was last visible.
        var lastSeen = bits.ToDictionary(b => b, b => b.Position);
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            foreach (var b in bits)
                if (!b.Object.IsDestroyed && b.Object.ActiveInHierarchy) { lastSeen[b] = b.Position; highest = System.Math.Max(highest, b.Position.Y); }
        }
        Assert.DoesNotContain(world.FindAll<Engine.Rendering.MeshRenderer>(), r => r.Object.Name.StartsWith("debris", StringComparison.Ordinal) || r.Object.Name == "fireball");
        // Thrown low, and each bit last seen back down where it started, not hanging in the air.
        Assert.True(highest < blastY + 2f, $"debris rose {highest - blastY:F1} above the blast");
        Assert.All(lastSeen.Values, p => Assert.True(p.Y <= blastY + 0.2f, $"a bit vanished {p.Y - blastY:F1} above the blast"));
    }

    [Fact]
    public void An_explosion_that_is_over_plays_again_for_the_next_grenade_and_one_still_playing_is_not_taken()
    {
        var world = new World(seed: 4);
        var host = new HeadlessHost(world);
        PropTemplates.Register(world);
        var pool = ExplosionPool.Of(world);
        var first = pool.Take()!;
        first.SetActive(true);
        var second = pool.Take()!;
        Assert.NotSame(first, second);

        // The extra 0.1 seconds carries the run past the end of the life rather than just up to
        // it.
        host.RunSeconds(Explosion.Life + 0.1f);
        Assert.False(first.ActiveSelf);
        Assert.Same(first, pool.Take());
        // The explosion is moved before it is activated, because the pieces are expected around
        // the new place and not around the old one.
        first.Transform.Position = new Vector3(3f, 0f, 0f);
        first.SetActive(true);
        host.Step();
        // The fire and every piece of debris show again, from the new place.
        var shown = first.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Select(r => r.Object.Name).ToList();
        Assert.Contains("fireball", shown);
        Assert.Equal(10, shown.Count(n => n.StartsWith("debris", StringComparison.Ordinal)));
        Assert.All(first.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(), r => Assert.True(Vector3.Distance(r.Transform.Position, first.Transform.Position) < 1f));
    }

    // Blood is a spray of small round droplets, not squares of colour.
    [Fact]
    public void Blood_is_small_round_droplets()
    {
        var world = new World(seed: 4);
        Effects.Register(world);
        var blood = world.Instantiate(Effects.Blood);
        var drops = blood.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true).ToList();
        Assert.True(drops.Count >= 6);
        Assert.All(drops, d => Assert.Same(Meshes.Sphere, d.Mesh));
        Assert.All(drops, d => Assert.True(d.Transform.LossyScale.X <= 0.035f));
    }
}
