/*
 * Starts an offline match on a headless host, waits until the local player holds a weapon, and
 * then takes three measurements in order on that one world. FrameBench first times frames with no
 * input, then frames with ScriptedHost hooked to the world's InputPolled event. Once the script is
 * detached, FpsFire is called directly in a loop, outside the frame step. Setting and GameStatics
 * are static state, so the reset has to come before the world is created.
 */
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Input;
using Skirmish.Engine.Prefs;
using Skirmish.Game;
using Skirmish.Game.Settings;
using Skirmish.Game.Soldier;
using Skirmish.Game.Tools;

namespace Skirmish.Bench.Game;

/// <summary>
/// A 5 v 5 offline match with the local player driven by a scripted input (walk, strafe, turn, aim, bursts of fire,
/// reloads, switches), then the cost of single shots: the game's frame time and the bytes allocated.
/// </summary>
public static class PlayerMatchBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3600;
        GameStatics.ResetAll();
        var world = Skirmish.Game.Program.CreateWorld(seed: 13, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        OfflineLauncher.Add(world, new OfflineMatchOptions(1, 5, 5, 4, 50));
        var host = new HeadlessHost(world);
        Setting.sensitivity = 5f / 3f;
        host.RunUntil(() => world.Find(ObjectNames.LocalPlayer)?.GetComponent<PlayerController>() is { equipmentScript: not null }, 60 * 20);
        var me = world.Find(ObjectNames.LocalPlayer)!.GetComponent<PlayerController>()!;
        world.Input.CursorLocked = true;

        FrameBench.Measure("5v5 match, player idle", host, frames / 2, warmup: 300);
        var scripted = new ScriptedHost(host, me);
        // Warm-up frames advance the script too, so measuring starts at step 300 of its 600-step
        // cycle, and the default 3600 frames cover six whole cycles.
        FrameBench.Measure("5v5 match, scripted player", scripted.Host, frames, warmup: 300);
        scripted.Detach();

        // Single shots into the level: the frame's own work aside, what a shot costs and allocates.
        me.toFpsCamAng = new System.Numerics.Vector2(me.toFpsCamAng.X, 40f);
        host.Frames(30);
        host.RunUntil(() => !me.isSwitching && !me.equipmentScript!.isReloading && !me.isDead, 600);
        var gun = me.equipmentScript!;
        Setting.fireFlag = false;
        const int shots = 2000;
        int fired = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < shots; i++)
        {
            // Refilling the magazine and clearing nextFire before each call keeps ammunition and
            // fire rate from limiting the loop, as no frame runs in between.
            gun.magAndCamber = gun.defMagAndCamber;
            me.nextFire = 0f;
            me.FpsFire();
            // Counts the calls that used up ammunition. The averages divide by all 2000 calls, so
            // a smaller printed count means they include calls that fired nothing.
            fired += gun.magAndCamber < gun.defMagAndCamber ? 1 : 0;
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{"single shot (ray, effects, kick, spread)",-40} shots={fired,6}  mean={sw.Elapsed.TotalMilliseconds * 1000.0 / shots,8:F2} us  alloc={(double)bytes / shots,10:F1} B/shot");
        return 0;
    }

    // Wraps the host: before each frame the script presses what the player would.
    private sealed class ScriptedHost
    {
        private readonly PlayerController me;
        private int frame;
        public readonly HeadlessHost Host;

        public ScriptedHost(HeadlessHost host, PlayerController me)
        {
            Host = host;
            this.me = me;
            host.World.InputPolled += Script;
        }

        public void Detach() => Host.World.InputPolled -= Script;

        private void Script()
        {
            var input = Host.World.Input;
            int t = frame++ % 600;
            input.SetKey(Key.W, t < 200);
            input.SetKey(Key.D, t >= 200 && t < 300);
            input.SetKey(Key.S, t >= 300 && t < 380);
            // Turns 30 frames one way, 30 back and rests for 60, so the input sums to zero every
            // 120 frames.
            input.SetAxis(Axes.MouseX, t % 120 < 30 ? 6f : t % 120 < 60 ? -6f : 0f);
            input.SetButton(MouseButton.Left, t % 90 < 40);
            input.SetButton(MouseButton.Right, t == 100 || t == 160);
            input.SetKey(Key.R, t == 450);
            if (t == 500) input.AddWheel(-1f);
            if (t == 560) input.AddWheel(1f);
            // Wounds are healed each frame to keep the player in play, but health at zero is left
            // alone, so a death still stands.
            if (me.hp > 0f && me.hp < 100f) me.hp = 100f;
        }
    }
}
