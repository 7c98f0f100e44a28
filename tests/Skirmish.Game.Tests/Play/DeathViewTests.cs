using System.Numerics;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Tests.Play;

public class DeathViewTests : GameStateTest
{
    // Killed during a quick frame, the view then runs at a slow frame rate: it still lasts five seconds of game time
    // and turns towards the killer at the pace of the frames it is shown in.
    [Fact]
    public void The_death_view_lasts_five_game_seconds_whatever_the_frame_time_after_the_death()
    {
        var rig = new MatchRig(foes: 3, scoreLimit: 15);
        rig.StartInYard();
        var me = rig.Me;
        var killer = rig.Foes[2];
        rig.KeepAlive = false;
        rig.Pin(killer, me.Transform.Position + new Vector3(8f, 0f, 6f));
        rig.Step(2);

        me.Object.SendMessage(MessageNames.ApplyDamage, new[] { 150f, 3f, 0f, 0f, -1f, -1f });
        rig.Step();
        Assert.True(Setting.deathMessageShown);
        double diedAt = rig.World.Time.Time;

        rig.Host.FrameTime = 1f / 20f;
        rig.Step(20);
        var toKiller = Vector3.Normalize(killer.Transform.Position + Vector3.UnitY - me.cam!.Position);
        Assert.True(Vector3.Dot(me.cam.Forward, toKiller) > 0.95f, "after a second the death view looks at the killer");

        rig.StepUntil(() => !Setting.deathMessageShown, 20 * 20, "the end of the death view");
        Assert.InRange(rig.World.Time.Time - diedAt, 4.95, 5.1);
        rig.StepUntil(() => !me.isDead, 20, "the respawn");
    }
}
