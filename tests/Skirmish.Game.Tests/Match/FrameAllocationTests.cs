using System.Numerics;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tests.Play;
using Skirmish.Game.Tools;

namespace Skirmish.Game.Tests.Match;

/// <summary>
/// Garbage on the main thread once a match is warm. Counted with the runtime's per-thread allocation counter, which
/// is exact and does not depend on timing. Everything a battle does (walking, looking, the sight table, shooting,
/// hits, blood, reloads, overlays, the HUD, the scoreboard, and in one window grenades thrown, flying and going off)
/// runs, and in the last window soldiers die, fall as ragdolls and respawn.
/// </summary>
public class FrameAllocationTests : GameStateTest
{
    private const float Sturdy = 1000f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warm_bot_battle_allocates_nothing_in_a_frame_without_deaths(bool grenades)
    {
        var (world, host, soldiers) = WarmBattle(map: 1, warmFrames: 1200);

        // Under the window's rules for long enough that the dead respawn, thrown grenades go off and their explosions
        // end, and whatever the new rules do for the first time has been done once.
        int hitFrames = 0, throws = 0;
        void Frame()
        {
            foreach (var s in soldiers)
            {
                if (!s.isDead && s.hp < Sturdy) { hitFrames++; s.hp = Sturdy; }
                if (grenades && s.grenadeQty < 2) throws++;
                // With grenades, every bot throws whenever it can and never runs out: pooled grenades fly again and
                // again, and their blasts hit.
                s.grenadeQty = grenades ? 2 : 0;
                if (grenades && !s.isMine) s.FpsThrowGrenade();
            }
            host.Step();
        }
        for (int i = 0; i < 2400; i++) Frame();

        var audio = (NullAudio)AudioSystem.Of(world).Backend;
        int soundsBefore = audio.PlayCount;
        hitFrames = throws = 0;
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
        if (grenades) Assert.True(throws > 20, $"{throws} grenades thrown");
        Assert.Empty(allocating);
    }

    // Ragdolls fall, pile up and touch the ground, and the physics library makes contacts and islands for them: with
    // room made for them as the battle's bodies joined, a death and a respawn make nothing, physics steps included
    // (those are also counted apart, to say where a fault is).
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Deaths_ragdolls_and_respawns_allocate_nothing(int map)
    {
        var (world, host, soldiers) = WarmBattle(map, warmFrames: 300);
        var physicsStep = PhysicsStepBytes.Add(world);
        int deaths = 0, respawns = 0;
        var wasDead = new bool[soldiers.Length];
        void Frame()
        {
            foreach (var s in soldiers) s.grenadeQty = 0;
            host.Step();
            for (int k = 0; k < soldiers.Length; k++)
            {
                if (soldiers[k].isDead && !wasDead[k]) deaths++;
                if (!soldiers[k].isDead && wasDead[k]) respawns++;
                wasDead[k] = soldiers[k].isDead;
            }
        }
        // Long enough that every soldier has died and respawned, and the rarer texts have been shown, once.
        for (int i = 0; i < 6000; i++) Frame();

        deaths = respawns = 0;
        var allocating = new List<string>();
        long physicsBytes = 0;
        for (int i = 0; i < 4000; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            physicsStep.Bytes = 0;
            Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            physicsBytes += physicsStep.Bytes;
            if (bytes != 0) allocating.Add($"frame {world.Time.FrameCount}: {bytes} B ({physicsStep.Bytes} B in physics steps)");
        }

        Assert.True(deaths > 15 && respawns > 15, $"{deaths} deaths, {respawns} respawns");
        Assert.True(allocating.Count == 0, string.Join(", ", allocating) + $" ({physicsBytes} B in physics steps in all)");
    }

    private static (World World, HeadlessHost Host, PlayerController[] Soldiers) WarmBattle(int map, int warmFrames)
    {
        var world = Program.CreateWorld(seed: 9, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        OfflineLauncher.Add(world, new OfflineMatchOptions(map, 5, 5, 4, 50));
        var host = new HeadlessHost(world);
        host.Frames(300);
        Setting.scoreLimit = int.MaxValue;
        host.Frames(warmFrames);
        var soldiers = world.FindAll<PlayerController>().ToArray();
        Assert.Equal(10, soldiers.Length);
        return (world, host, soldiers);
    }

    /// <summary>
    /// Frames in which this thread allocated, from the first system's poll to the last system's end of the frame (the
    /// test's own pressing of keys, between frames, is left out). Two systems, one ordered before every other and one after.
    /// </summary>
    private sealed class FrameBytes : WorldSystem
    {
        public readonly List<string> Allocating = new();
        public bool Counting;
        private long start;

        public static FrameBytes Add(World world)
        {
            var frames = world.AddSystem(new FrameBytes());
            world.AddSystem(new FrameEnd(frames));
            return frames;
        }

        public override int Order => int.MinValue;

        protected override void OnPoll() => start = GC.GetAllocatedBytesForCurrentThread();

        private sealed class FrameEnd(FrameBytes frames) : WorldSystem
        {
            public override int Order => int.MaxValue;

            protected override void OnEndFrame()
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - frames.start;
                if (frames.Counting && bytes != 0) frames.Allocating.Add($"frame {World.Time.FrameCount}: {bytes} B");
            }
        }
    }

    /// <summary>
    /// Bytes this thread allocated in a frame's fixed physics steps: from the last poll of the input step to the first
    /// call after the steps. Two systems, one ordered after every other and one before.
    /// </summary>
    private sealed class PhysicsStepBytes : WorldSystem
    {
        public long Bytes;
        private long start;

        public static PhysicsStepBytes Add(World world)
        {
            var steps = world.AddSystem(new PhysicsStepBytes());
            world.AddSystem(new StepsStart(steps));
            return steps;
        }

        public override int Order => int.MinValue;

        protected override void OnAfterFixedSteps() => Bytes += GC.GetAllocatedBytesForCurrentThread() - start;

        private sealed class StepsStart(PhysicsStepBytes steps) : WorldSystem
        {
            public override int Order => int.MaxValue;

            protected override void OnPoll() => steps.start = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    // A player's own hands: held fire, tactical and empty reloads with their sounds, weapon switches both ways, aiming,
    // walking and turning, through the mouse and keys or through the touch controls (the stick, the look finger and
    // the buttons go through the widgets' pointer routing every frame). Once each has been done, none makes anything.
    [Theory]
    [MemberData(nameof(Hands))]
    public void A_players_fire_reloads_switches_and_moves_allocate_nothing(string hands)
    {
        IPlayerInput input = IPlayerInput.For(hands);
        var rig = new MatchRig(foes: 2, scoreLimit: 50);
        DesktopSettings.aimToggle = true;
        rig.StartInYard();
        var me = rig.Me;
        var frames = FrameBytes.Add(rig.World);
        int reloads = 0, switches = 0;
        void Play()
        {
            input.Fire(rig, true);
            rig.Step(45);
            input.Fire(rig, false);
            rig.Step(5);
            input.Reload(rig);
            if (me.equipmentScript!.isReloading) reloads++;
            rig.Seconds(3f);
            input.SwitchToSecondary(rig);
            if (me.isSwitching) switches++;
            rig.Seconds(1.5f);
            // The secondary emptied, for an empty reload.
            me.equipmentScript!.magAndCamber = 0;
            input.Reload(rig);
            rig.Seconds(3f);
            input.SwitchToPrimary(rig);
            rig.Seconds(1.5f);
            input.Walk(rig, 40);
            input.Turn(rig, 30f);
            input.ToggleAim(rig);
            rig.Step(20);
            input.ToggleAim(rig);
            rig.Step(10);
        }
        for (int i = 0; i < 2; i++) Play();

        reloads = switches = 0;
        frames.Allocating.Clear();
        frames.Counting = true;
        Play();
        frames.Counting = false;

        Assert.Equal(1, reloads);
        Assert.Equal(1, switches);
        Assert.Empty(frames.Allocating);
    }

    // The gamepad's hands go through the keyboard-and-mouse branch and a few lines of stick arithmetic on top: a third
    // run of this long test would cost more than a minute for little it could find.
    public static TheoryData<string> Hands => new() { "desktop", "touch" };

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
