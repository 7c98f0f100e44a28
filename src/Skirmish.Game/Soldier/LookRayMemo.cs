using System.Numerics;

namespace Skirmish.Game.Soldier;

/// <summary>
/// The look rays of each bot of one side as last cast. A ray from the same head, bit for bit, in the same direction,
/// against a level the physics reports unchanged for these casts, meets the level where it met it before: a bot that
/// stands where it stood at its last scan reads its rays back instead of casting them again.
/// </summary>
public sealed class LookRayMemo
{
    /// <summary>Rays per scan.</summary>
    public const int Rays = 8;

    private Vector3[] heads = Array.Empty<Vector3>();
    private long[] versions = Array.Empty<long>();
    // Per bot, a bit per ray: cast since the bot came to this head, and struck the level.
    private byte[] cast = Array.Empty<byte>(), struck = Array.Empty<byte>();
    private Vector3[] points = Array.Empty<Vector3>();

    /// <summary>
    /// Starts a bot's scan from a head, with the physics' number for the level's casts (-1: none can be reused).
    /// What the bot's rays met before is kept only when both are as they were.
    /// </summary>
    public void Begin(int bot, Vector3 head, long version)
    {
        if (bot >= heads.Length) Grow(bot + 1);
        if (version >= 0 && versions[bot] == version && SameBits(heads[bot], head)) return;
        heads[bot] = head;
        versions[bot] = version;
        cast[bot] = 0;
    }

    /// <summary>The answer ray k of the bot gave from this head, when it was cast there.</summary>
    public bool TryGet(int bot, int k, out bool hit, out Vector3 point)
    {
        int bit = 1 << k;
        hit = (struck[bot] & bit) != 0;
        point = points[bot * Rays + k];
        return (cast[bot] & bit) != 0 && versions[bot] >= 0;
    }

    /// <summary>Keeps the answer of ray k of the bot from the head of its scan.</summary>
    public void Store(int bot, int k, bool hit, Vector3 point)
    {
        int bit = 1 << k;
        cast[bot] |= (byte)bit;
        struck[bot] = hit ? (byte)(struck[bot] | bit) : (byte)(struck[bot] & ~bit);
        points[bot * Rays + k] = point;
    }

    private void Grow(int bots)
    {
        int old = heads.Length;
        Array.Resize(ref heads, bots);
        Array.Resize(ref versions, bots);
        Array.Resize(ref cast, bots);
        Array.Resize(ref struck, bots);
        Array.Resize(ref points, bots * Rays);
        Array.Fill(versions, -1, old, bots - old);
    }

    // Equal floats can still differ (zero and minus zero): only the same bits make the same ray.
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
