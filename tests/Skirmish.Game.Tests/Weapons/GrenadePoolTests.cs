using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Physics;
using Skirmish.Game.Hud;
using Skirmish.Game.Tests.Play;
using Skirmish.Game.Weapons;

namespace Skirmish.Game.Tests.Weapons;

public class GrenadePoolTests : GameStateTest
{
    [Fact]
    public void A_grenade_that_went_off_is_thrown_again_from_the_hand_with_a_new_body_and_one_marker()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 50);
        rig.StartInYard();
        var me = rig.Me;
        var input = new KeyboardAndMouse();
        var physics = PhysicsWorld.Of(rig.World);
        var markers = rig.World.FindFirst<MarkerManager>()!;
        int bodiesBefore = physics.Bodies.Count, markersBefore = markers.Count;

        SceneObject Throw()
        {
            me.grenadeQty = 1;
            rig.StepUntil(() => me.CanThrowGrenade, 600, "ready to throw");
            input.Grenade(rig);
            rig.StepUntil(() => rig.World.FindWithTag(Tags.Grenade) != null, 120, "the grenade leaving the hand");
            rig.Step(2);
            var go = rig.World.FindWithTag(Tags.Grenade)!;
            // In flight: near the thrower, with one body in the world and one marker over it.
            Assert.True(Vector3.Distance(go.Transform.Position, me.Transform.Position) < 3f, $"{go.Transform.Position} thrown from {me.Transform.Position}");
            Assert.Equal(bodiesBefore + 1, physics.Bodies.Count);
            Assert.Equal(markersBefore + 1, markers.Count);
            Assert.Equal(1, markers.markerTf.Count(t => t == go.Transform));
            rig.StepUntil(() => !me.isThrownGrenade, 60 * 4, "the explosion");
            // Gone off: out of the world, its body and its marker's entry with it.
            Assert.False(go.ActiveSelf);
            Assert.Equal(bodiesBefore, physics.Bodies.Count);
            Assert.Equal(markersBefore, markers.Count);
            return go;
        }

        var first = Throw();
        // Thrown from elsewhere: it starts from the hand again, not where it went off.
        rig.Place(me, MatchRig.Yard + new Vector3(6f, 0f, -4f), 90f);
        var second = Throw();
        Assert.Same(first, second);
        Assert.Equal(1, GrenadePool.Of(rig.World).IdleCount);
    }

    [Fact]
    public void A_grenade_going_off_stays_in_the_world_until_the_frame_is_over()
    {
        var rig = new MatchRig(foes: 1, scoreLimit: 50);
        rig.StartInYard();
        var pool = GrenadePool.Of(rig.World);
        var go = pool.Take(rig.Me.grenade, MatchRig.Yard + new Vector3(0f, 1f, 5f));
        rig.Step();
        var body = go.GetComponent<RigidBody>()!;
        go.GetComponent<Grenade>()!.Detonate();
        // A shot later in the same frame can still strike it.
        Assert.True(go.ActiveSelf);
        Assert.Contains(body, PhysicsWorld.Of(rig.World).Bodies);
        rig.Step();
        Assert.False(go.ActiveSelf);
        Assert.DoesNotContain(body, PhysicsWorld.Of(rig.World).Bodies);
        Assert.Same(go, pool.Take(rig.Me.grenade, MatchRig.Yard));
    }
}
