using System.Numerics;

namespace Skirmish.Rules.Referee;

/// <summary>The last positions a view streamed, each with the server's time it arrived, newest first.</summary>
internal sealed class PositionHistory
{
    /// <summary>Positions kept: three seconds at twenty a second.</summary>
    public const int Capacity = 64;

    private readonly double[] times = new double[Capacity];
    private readonly Vector3[] positions = new Vector3[Capacity];
    private int next;

    /// <summary>Positions held.</summary>
    public int Count { get; private set; }

    public void Add(double time, Vector3 position)
    {
        times[next] = time;
        positions[next] = position;
        next = (next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
    }

    /// <summary>The time of the i-th newest position (0 the newest).</summary>
    public double TimeAt(int i) => times[(next - 1 - i + 2 * Capacity) % Capacity];

    /// <summary>The i-th newest position (0 the newest).</summary>
    public Vector3 PositionAt(int i) => positions[(next - 1 - i + 2 * Capacity) % Capacity];

    /// <summary>True when a position arrived within the seconds before now.</summary>
    public bool HasSince(double since) => Count > 0 && TimeAt(0) >= since;
}
