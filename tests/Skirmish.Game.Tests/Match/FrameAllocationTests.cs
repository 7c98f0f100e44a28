using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Tests.Play;

namespace Skirmish.Game.Tests.Match;

/// <summary>
/// Garbage on the main thread once a match is warm. Counted with the runtime's per-thread allocation counter, which
/// is exact and does not depend on timing. Deaths, respawns and grenade throws still build texts, routines and
/// objects, so the battle's window keeps every soldier alive and out of grenades; everything else a battle does
/// (walking, looking, the sight table, shooting, hits, blood, reloads, overlays, the HUD, the scoreboard) runs.
/// </summary>
public class FrameAllocationTests : GameStateTest
{
    private const float Sturdy = 1000f;

    [Fact]
    public void A_warm_bot_battle_allocates_nothing_in_a_frame_without_deaths_or_throws()
    {
        var world = Program.CreateWorld(seed: 9, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        OfflineLauncher.Add(world, new OfflineMatchOptions(1, 5, 5, 4, 50));
        var host = new HeadlessHost(world);
        host.Frames(300);
        Setting.scoreLimit = int.MaxValue;
        host.Frames(1200);
        var soldiers = world.FindAll<PlayerController>().ToArray();
        Assert.Equal(10, soldiers.Length);

        // Under the window's rules for long enough that the dead respawn, thrown grenades go off and their explosions
        // end, and whatever the new rules do for the first time has been done once.
        int hitFrames = 0;
        void Frame()
        {
            foreach (var s in soldiers)
            {
                if (!s.isDead && s.hp < Sturdy) { hitFrames++; s.hp = Sturdy; }
                s.grenadeQty = 0;
            }
            host.Step();
        }
        for (int i = 0; i < 2400; i++) Frame();

        var audio = (NullAudio)AudioSystem.Of(world).Backend;
        int soundsBefore = audio.PlayCount;
        hitFrames = 0;
        var allocating = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {world.Time.FrameCount}: {bytes} B");
        }

        Assert.All(soldiers, s => Assert.False(s.isDead));
        // A battle went on: soldiers fired and were hit.
        Assert.True(audio.PlayCount - soundsBefore > 50, $"{audio.PlayCount - soundsBefore} sounds");
        Assert.True(hitFrames > 10, $"{hitFrames} hits");
        Assert.Empty(allocating);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_allocates_nothing_into_the_level_or_into_an_enemy(bool atEnemy)
    {
        var rig = new MatchRig(foes: 2, scoreLimit: 50);
        rig.StartInYard();
        var me = rig.Me;
        var foe = rig.Foes[0];
        if (atEnemy) rig.Pin(foe, MatchRig.Yard + new Vector3(0f, 0f, 2.5f));
        // Level ground a few units ahead, or the enemy's chest just ahead.
        me.toFpsCamAng = me.fromFpsCamAng = new Vector2(0f, atEnemy ? 10f : 40f);
        rig.Step(30);
        rig.StepUntil(() => !me.isSwitching && !me.equipmentScript!.isReloading, 600, "weapon ready");
        var gun = me.equipmentScript!;

        int hits = 0, fired = 0;
        void Shoot()
        {
            gun.magAndCamber = gun.defMagAndCamber;
            me.nextFire = 0f;
            // Every shot a first shot: the spread of a held trigger would carry most of them past the enemy.
            me.currentAcc = 0f;
            foe.hp = Sturdy;
            me.FpsFire();
            if (gun.magAndCamber < gun.defMagAndCamber) fired++;
            if (foe.hp < Sturdy) hits++;
        }
        // Enough shots that every entry of the blood and spark rings has played once.
        for (int i = 0; i < 100; i++) Shoot();
        hits = fired = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Shoot();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(200, fired);
        if (atEnemy) Assert.True(hits > 50, $"{hits} hits of 200");
        else Assert.Equal(0, hits);
        Assert.Equal(0, bytes);
    }
}
