using System.Diagnostics;
using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Bench.Net;

/// <summary>
/// A soldier-sized state (position, rotation, view angles, firing flag, health) plus the time it
/// was written, so readers can measure how long the relay took.
/// </summary>
internal sealed class BenchSoldier(Stopwatch clock, LatencyLog latencies) : IObservedState
{
    private Vector3 position;

    public void WriteState(StateWriter stream)
    {
        position.X += 0.1f;
        stream.Write((int)(clock.Elapsed.Ticks / 10)); // microseconds since the start
        stream.Write(position);
        stream.Write(Quaternion.Identity);
        stream.Write(new Vector2(90, 10));
        stream.Write(false);
        stream.Write(100f);
    }

    public void ReadState(StateReader stream)
    {
        int sentMicros = stream.ReadInt();
        latencies.Add((int)(clock.Elapsed.Ticks / 10) - sentMicros);
    }
}

/// <summary>Latency samples in microseconds from many threads.</summary>
internal sealed class LatencyLog
{
    private readonly Lock gate = new();
    private readonly List<int> samples = [];
    public volatile bool Recording;

    public void Add(int micros)
    {
        if (!Recording) return;
        lock (gate) samples.Add(micros);
    }

    public int Count { get { lock (gate) return samples.Count; } }

    public (double Median, double P99) Percentiles()
    {
        lock (gate)
        {
            if (samples.Count == 0) return (double.NaN, double.NaN);
            samples.Sort();
            return (samples[samples.Count / 2] / 1000.0, samples[Math.Min(samples.Count - 1, (int)(samples.Count * 0.99))] / 1000.0);
        }
    }
}
