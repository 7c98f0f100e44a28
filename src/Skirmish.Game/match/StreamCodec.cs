using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Game;

/// <summary>
/// The compact form of a networked object's state stream: each value quantised into a field of fixed width, a key
/// state with every field every <see cref="KeyInterval"/> ticks, and between keys only the fields that differ from
/// the last key (one bit for each that does not). A state sent against a key this device never got is dropped; the
/// next key repairs what loss took. One codec serves one view: the owner writes with it, a copy reads with it.
/// </summary>
public sealed class StreamCodec
{
    /// <summary>Ticks from one key state to the next (half a second at 20 ticks a second).</summary>
    public const int KeyInterval = 10;

    // Positions to about 8 mm over ±1024 units across, 3 cm over ±256 up; rotations to about 0.3°.
    public const int PositionBits = 18, HeightBits = 14, RotationBits = 9;
    private const float Reach = 1024f, HeightReach = 256f;
    private const int KeyIdBits = 3;

    private readonly byte[] widths;
    private readonly uint[] key;
    private readonly BitWriter writer = new();
    private readonly BitReader reader = new();
    private int keyId = -1;
    private int sinceKey;

    /// <summary>A codec for states of fields of these widths in bits (1..32 each).</summary>
    public StreamCodec(params byte[] fieldWidths)
    {
        widths = fieldWidths;
        key = new uint[fieldWidths.Length];
    }

    /// <summary>On the owner: writes this tick's fields, a key state when one is due.</summary>
    public void Write(StateWriter stream, ReadOnlySpan<uint> fields)
    {
        writer.Reset();
        bool isKey = keyId < 0 || ++sinceKey >= KeyInterval;
        writer.WriteBool(isKey);
        if (isKey)
        {
            keyId = (keyId + 1) & ((1 << KeyIdBits) - 1);
            sinceKey = 0;
            writer.WriteBits((uint)keyId, KeyIdBits);
            for (int i = 0; i < fields.Length; i++) writer.WriteBits(fields[i], widths[i]);
            fields.CopyTo(key);
        }
        else
        {
            writer.WriteBits((uint)keyId, KeyIdBits);
            writer.WriteDelta(fields, key, widths);
        }
        stream.Write(writer);
    }

    /// <summary>On a copy: reads a state into fields; false when it is short or sent against a key not held here.</summary>
    public bool Read(StateReader stream, Span<uint> fields)
    {
        stream.Read(reader);
        bool isKey = reader.ReadBool();
        int id = (int)reader.ReadBits(KeyIdBits);
        if (isKey)
        {
            for (int i = 0; i < fields.Length; i++) fields[i] = reader.ReadBits(widths[i]);
            if (reader.IsTruncated || stream.IsTruncated) return false;
            fields.CopyTo(key);
            keyId = id;
            return true;
        }
        if (id != keyId) return false;
        reader.ReadDelta(fields, key, widths);
        return !reader.IsTruncated && !stream.IsTruncated;
    }

    /// <summary>A position's three fields.</summary>
    public static void PackPosition(Vector3 p, Span<uint> into)
    {
        into[0] = Quantize.Float(p.X, -Reach, Reach, PositionBits);
        into[1] = Quantize.Float(p.Y, -HeightReach, HeightReach, HeightBits);
        into[2] = Quantize.Float(p.Z, -Reach, Reach, PositionBits);
    }

    /// <summary>The position three fields stand for.</summary>
    public static Vector3 UnpackPosition(ReadOnlySpan<uint> from) => new(
        Quantize.Unfloat(from[0], -Reach, Reach, PositionBits),
        Quantize.Unfloat(from[1], -HeightReach, HeightReach, HeightBits),
        Quantize.Unfloat(from[2], -Reach, Reach, PositionBits));

    /// <summary>The widths of a position's fields and of a rotation's, in that order.</summary>
    public static readonly byte[] PoseWidths = { PositionBits, HeightBits, PositionBits, 2 + 3 * RotationBits };
}
