using System.Diagnostics;
using System.Numerics;
using Skirmish.Net.Client;
using Skirmish.Rules.Streams;

namespace Skirmish.Bench.Net;

/// <summary>
/// A soldier-sized state (position, rotation, view angles, firing flag, health) plus the time it
/// was written, so readers can measure how long the relay took. In the game's own layout the time rides in the view
/// angles' fields (which the referee reads but does not judge), so a server that referees reads real soldier states.
/// </summary>
internal sealed class BenchSoldier(Stopwatch clock, LatencyLog latencies, bool gameLayout = false) : IObservedState
{
    // The yaw's 12 bits and the pitch's 10 carry the microseconds, modulo about four seconds.
    private const int TimeBits = 22;
    private const int YawField = StreamCodec.PoseFields, PitchField = StreamCodec.PoseFields + 1;

    private Vector3 position;
    private readonly StreamCodec? codec = gameLayout ? new StreamCodec(SoldierState.Fields) : null;
    private readonly uint[] fields = new uint[SoldierState.Fields.Length];

    private int Micros => (int)(clock.Elapsed.Ticks / 10);

    public void WriteState(StateWriter stream)
    {
        position.X += 0.1f;
        if (codec != null)
        {
            SoldierState.Pack(fields, position, Quaternion.Identity, new Vector2(90, 10), false, 100f);
            uint sent = (uint)Micros & ((1u << TimeBits) - 1);
            fields[YawField] = sent & 0xFFF;
            fields[PitchField] = sent >> 12;
            codec.Write(stream, fields);
            return;
        }
        stream.Write(Micros); // microseconds since the start
        stream.Write(position);
        stream.Write(Quaternion.Identity);
        stream.Write(new Vector2(90, 10));
        stream.Write(false);
        stream.Write(100f);
    }

    public void ReadState(StateReader stream)
    {
        if (codec != null)
        {
            if (!codec.Read(stream, fields)) return;
            uint sent = fields[YawField] | fields[PitchField] << 12;
            latencies.Add((int)(((uint)Micros - sent) & ((1u << TimeBits) - 1)));
            return;
        }
        int sentMicros = stream.ReadInt();
        latencies.Add(Micros - sentMicros);
    }
}

/// <summary>
/// Latency samples in microseconds from many threads, counted in 10 µs steps up to a second: no lock and no
/// growing list in the clients' pump threads, and logs of several runs add up.
/// </summary>
internal sealed class LatencyLog
{
    private const int StepMicros = 10;
    private readonly long[] counts = new long[100_000 + 1];
    private long count;
    public volatile bool Recording;

    public void Add(int micros)
    {
        if (!Recording) return;
        Interlocked.Increment(ref counts[Math.Clamp(micros / StepMicros, 0, counts.Length - 1)]);
        Interlocked.Increment(ref count);
    }

    public long Count => Interlocked.Read(ref count);

    /// <summary>Adds another log's samples to this one.</summary>
    public void Add(LatencyLog other)
    {
        for (int i = 0; i < counts.Length; i++) counts[i] += other.counts[i];
        count += other.count;
    }

    public (double Median, double P99) Percentiles() => (Percentile(0.5), Percentile(0.99));

    /// <summary>The latency in milliseconds below which the given share of samples falls.</summary>
    public double Percentile(double share)
    {
        if (count == 0) return double.NaN;
        long rank = Math.Min(count - 1, (long)(count * share));
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen > rank) return (i + 0.5) * StepMicros / 1000.0;
        }
        return counts.Length * StepMicros / 1000.0;
    }
}
