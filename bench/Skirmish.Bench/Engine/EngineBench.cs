/*
 * Loads a seeded headless world with two kinds of work, transform writes on each frame and waiting
 * routines, and passes its host to FrameBench.Measure, which warms it up, times each step and
 * prints the figures.
 */
using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;

namespace Skirmish.Bench.Engine;

/// <summary>The frame loop's own cost: many behaviours and running routines.</summary>
public static class EngineBench
{
    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected internal override void OnFrame()
        {
            // Scaling by the frame's delta time keeps the turn rate independent of frame length: a
            // 0.02 s frame adds 1.8.
            angle += World.Time.DeltaTime * 90f;
            Transform.LocalEulerAngles = new System.Numerics.Vector3(0, angle, 0);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public IEnumerator Loop(int phase)
        {
            while (true)
            {
                // The phase stays fixed per routine, so indices 0 to 199 give 100 routines that
                // yield null and 100 that wait 0.05 s.
                if (phase % 2 == 0) yield return null;
                else yield return Wait.Seconds(0.05f);
            }
        }
    }

    /// <summary>2,000 behaviours turning their objects and 200 routines waiting frames or seconds.</summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 2000;
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        for (int i = 0; i < 2000; i++) new SceneObject(world, "spinner" + i).AddComponent<Spinner>();
        for (int i = 0; i < 200; i++)
        {
            var w = new SceneObject(world, "waiter" + i).AddComponent<Waiter>();
            w.StartRoutine(w.Loop(i));
        }
        FrameBench.Measure("engine: 2000 behaviours + 200 routines", host, frames);
        return 0;
    }
}
