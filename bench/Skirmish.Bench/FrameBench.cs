using System.Diagnostics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;

namespace Skirmish.Bench;

/// <summary>Runs a headless world for a number of frames and prints frame-time and allocation figures.</summary>
public static class FrameBench
{
    /// <summary>One frame at 60 frames a second, in milliseconds: the unit the frame figures are shared out of.</summary>
    public const double FrameMs = 1000.0 / 60.0;

    /// <summary>The figures of one run; CpuMs is the main thread's CPU time per frame (steadier than wall time on a busy machine).</summary>
    public readonly record struct Result(string Name, int Frames, double MeanMs, double P99Ms, double MaxMs, double BytesPerFrame, double CpuMs = double.NaN);

    /// <summary>Warms the world up, then measures frames; each frame is timed alone.</summary>
    public static Result Measure(string name, HeadlessHost host, int frames, int warmup = 120)
    {
        host.Frames(warmup);
        using var sampler = AllocationSampler.StartIfAsked();
        var times = new double[frames];
        var sw = new Stopwatch();
        var cpuBefore = Net.ThreadCpu.Current();
        // Read after the CPU clock and before the frames, so the bench's own reading of it is not counted as the game's.
        long allocBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocBefore;
        var cpuAfter = Net.ThreadCpu.Current();
        double cpuMs = cpuBefore is { } c0 && cpuAfter is { } c1 ? (c1 - c0).TotalMilliseconds / frames : double.NaN;
        Array.Sort(times);
        var result = new Result(name, frames, times.Average(), times[(int)System.Math.Min(frames - 1, System.Math.Ceiling(frames * 0.99) - 1)], times[^1], (double)allocated / frames, cpuMs);
        Print(result);
        sampler?.PrintAndClear(name);
        return result;
    }

    /// <summary>Prints one result as a line of figures.</summary>
    public static void Print(Result r) =>
        Console.WriteLine($"{r.Name,-40} frames={r.Frames,6}  mean={r.MeanMs,8:F3} ms  p99={r.P99Ms,8:F3} ms  max={r.MaxMs,8:F3} ms  alloc={r.BytesPerFrame,10:F1} B/frame" + (double.IsNaN(r.CpuMs) ? "" : $"  cpu={r.CpuMs,7:F3} ms"));
}
