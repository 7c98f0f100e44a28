using System.Diagnostics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.Rendering;
using Skirmish.Game;
using Skirmish.Game.Ads;
using Skirmish.Game.Settings;
using Skirmish.Game.Tools;

namespace Skirmish.Bench.Game;

/// <summary>
/// Draws the menu, a 5 v 5, a 10 v 10 and a 200 v 200 offline match in a 1280×720 window at each quality level with the frame
/// cap off, and prints frames per second, CPU time per frame (every thread of the process, the renderer's too, and the
/// main thread alone, which submits the draws), and per frame the meshes drawn, the draw calls (3D and 2D) and the state
/// changes between them. Every frame advances the game by 1/60 s (a whole game step, as a 60 fps player has it), so
/// two builds draw the same frames and their figures compare. Needs a display: run it under xvfb-run. Options: frames
/// to measure, then scenes (menu or a team size: menu,5,10,200) and quality levels (0,1,2) as comma lists. A big
/// battle's goal is 60 frames a second, the others' the uncapped goal.
/// </summary>
public static class RenderBench
{
    private const double GoalFps = 60, GoalUncappedFps = 90, GoalCpuMs = 44;
    // From this team size on a match is a big battle, held to the capped goal.
    private const int BigBattle = 100;

    public static int Run(string[] args)
    {
        if (!WindowHost.CanOpenWindow(out string why))
        {
            Console.WriteLine($"render: {why}");
            return 1;
        }
        // No advert over the match: every load fails, so none is shown.
        Environment.SetEnvironmentVariable(AdvertSettings.FailVariable, "1");
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        string[] scenes = args.Length > 1 ? args[1].Split(',') : new[] { "menu", "5", "10", "200" };
        int[] qualities = args.Length > 2 ? args[2].Split(',').Select(int.Parse).ToArray() : new[] { 0, 1, 2 };
        int cores = Environment.ProcessorCount;
        Console.WriteLine($"render bench: 1280x720, frame cap off, {cores} cores; goals at quality 2 in a 10v10 match: " +
                          $">= {GoalUncappedFps} fps uncapped, <= {GoalCpuMs} ms of CPU a frame");
        foreach (string scene in scenes)
            foreach (int quality in qualities)
            {
                // Under load a window of this process now and then fails to get a working GL context, and the next one
                // opens normally: such a case is measured once more.
                if (!Measure(scene, quality, frames, lastTry: false)) Measure(scene, quality, frames, lastTry: true);
            }
        return 0;
    }

    private static bool Measure(string scene, int quality, int frames, bool lastTry)
    {
        GameStatics.ResetAll();
        var world = Skirmish.Game.Program.CreateWorld(seed: 21, ProfileStore.InMemory());
        world.LoadSceneNow(0);
        int size = scene == "menu" ? 0 : int.Parse(scene);
        OfflineLauncher.Add(world, size > 0 ? new OfflineMatchOptions(1, size, size, 4, 50) : null, quality: quality);
        // Long enough for the match to set itself up and its bots to spread out before measuring.
        int warmup = size > 0 ? 480 : 120;
        var render = RenderSystem.Of(world);
        var process = Process.GetCurrentProcess();
        int frame = 0;
        long meshes = 0, meshDraws = 0, batchDraws = 0, stateChanges = 0;
        TimeSpan cpuStart = default, mainStart = default;
        var wall = new Stopwatch();
        double cpuMs = 0, mainMs = 0, wallMs = 0;
        WindowHost? host = null;
        world.InputPolled += () =>
        {
            world.App.TargetFrameRate = 0;
            if (size > 0 && Setting.scoreLimit != 999 && frame > 60) Setting.scoreLimit = 999;
            if (frame == warmup)
            {
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
                mainStart = Net.ThreadCpu.Current() ?? default;
                wall.Restart();
            }
            else if (frame > warmup)
            {
                // Figures of the frame before this one, which lies inside the measurement.
                meshes += render.MeshesDrawn;
                var stats = host!.LastFrameStats;
                meshDraws += stats.MeshDraws;
                batchDraws += stats.BatchDraws;
                stateChanges += stats.StateChanges;
            }
            if (frame == warmup + frames)
            {
                process.Refresh();
                cpuMs = (process.TotalProcessorTime - cpuStart).TotalMilliseconds;
                mainMs = ((Net.ThreadCpu.Current() ?? default) - mainStart).TotalMilliseconds;
                wallMs = wall.Elapsed.TotalMilliseconds;
            }
            frame++;
        };
        // SKIRMISH_BENCH_SHOTS=DIR keeps a picture of each case from the middle of its measurement.
        string? shots = Environment.GetEnvironmentVariable("SKIRMISH_BENCH_SHOTS");
        host = new WindowHost(world, new WindowOptions
        {
            MaxFrames = warmup + frames + 1,
            Width = 1280,
            Height = 720,
            ScreenshotPath = shots == null ? null : Path.Combine(shots, $"render-{scene}-q{quality}.png"),
            ScreenshotFrame = warmup + frames / 2,
            // The same frames in every run, however fast it draws, so runs of two builds can be compared.
            FixedDeltaTime = 1f / 60f,
        });
        // The log's warnings and errors of this case, to say why a window did not open.
        var trouble = new List<string>();
        void Keep(LogLevel level, string line)
        {
            if (level != LogLevel.Info) lock (trouble) trouble.Add(line);
        }
        Log.LineLogged += Keep;
        int ran;
        try { ran = host.Run(); }
        finally { Log.LineLogged -= Keep; }
        string name = scene == "menu" ? "menu" : $"{size}v{size} match";
        if (wallMs <= 0)
        {
            // A window that never opened is most often another X server taking the same display number.
            string why = ran == 0 ? "the window did not open" : world.App.QuitRequested ? "the game quit" : "the window was closed";
            if (ran == 0 && !lastTry)
            {
                Console.WriteLine($"{name,-12} quality {quality}: {why}; once more");
                return false;
            }
            Console.WriteLine($"{name,-12} quality {quality}: {why} after {ran} of {warmup + frames + 1} frames, before the measurement ended");
            foreach (string line in trouble.TakeLast(8)) Console.WriteLine($"    {line}");
            return true;
        }
        double fps = frames / (wallMs / 1000.0), cpuPerFrame = cpuMs / frames;
        double goalFps = size >= BigBattle ? GoalFps : GoalUncappedFps;
        int counted = frames - 1;
        Console.WriteLine($"{name,-12} quality {quality}  fps={fps,7:F1} ({fps / goalFps,5:F2} of {goalFps})  " +
                          $"cpu={cpuPerFrame,6:F1} ms/frame ({cpuPerFrame / GoalCpuMs,5:F2} of {GoalCpuMs}), main thread {mainMs / frames,5:F1}  " +
                          $"meshes={(double)meshes / counted,6:F1}  draws={(double)(meshDraws + batchDraws) / counted,6:F1} " +
                          $"(3D {(double)meshDraws / counted:F1}, 2D {(double)batchDraws / counted:F1})  " +
                          $"state changes={(double)stateChanges / counted,6:F1}  msaa={(host.Multisampling ? "4x" : "off")}");
        return true;
    }
}
