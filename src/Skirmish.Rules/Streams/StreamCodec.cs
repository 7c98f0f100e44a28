using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Rules.Streams;

/// <summary>One value of a state stream in its compact form: its width in bits, and whether it holds still between changes.</summary>
/// <param name="Width">Bits of the quantised value (1..32).</param>
/// <param name="Held">
/// A flag or a count that keeps its value until it changes (health, firing): predicted to stay as it was. Other fields
/// (positions, angles) are predicted to go on at the pace of their last two states.
/// </param>
public readonly record struct StreamField(byte Width, bool Held = false);

/// <summary>
/// The compact form of a networked object's state stream: each value quantised into a field of fixed width, a key
/// state with every field whole every <see cref="KeyInterval"/> ticks, and between keys each field against what the
/// copy predicts from the two states before it (a bit for a field that is what was predicted, a few for one near it).
/// A state that is the same as the last one sent is not sent at all, except as a key. States are numbered, so a copy
/// reads a state between keys only when it read the state before it; after a loss it waits for the next key.
/// One codec serves one view: the owner writes with it, a copy reads with it.
/// </summary>
public sealed class StreamCodec
{
    /// <summary>Ticks from one key state to the next (half a second at 20 ticks a second).</summary>
    public const int KeyInterval = 10;

    // Positions to about 8 mm over ±1024 units across, 3 cm over ±256 up; rotations to about 0.3°.
    public const int PositionBits = 18, HeightBits = 14, RotationBits = 9;
    private const float Reach = 1024f, HeightReach = 256f;
    // States are numbered modulo 128: a copy that missed exactly a multiple of 128 in a row would take a state for
    // the next one, and there are keys among so many.
    private const int NumberBits = 7;

    private readonly StreamField[] layout;
    private readonly uint[] last, beforeLast;
    private readonly BitWriter writer = new();
    private readonly BitReader reader = new();
    private bool holdsState;
    private int number;
    private int sinceKey;

    /// <summary>A codec for states of these fields, in this order.</summary>
    public StreamCodec(params StreamField[] fields)
    {
        layout = fields;
        last = new uint[fields.Length];
        beforeLast = new uint[fields.Length];
    }

    /// <summary>
    /// On the owner: writes this tick's fields, whole when a key is due, else against the prediction; writes nothing
    /// when no field changed since the last state sent (nothing then goes out for the view this tick).
    /// </summary>
    public void Write(StateWriter stream, ReadOnlySpan<uint> fields)
    {
        bool isKey = !holdsState || ++sinceKey >= KeyInterval;
        if (!isKey && fields.SequenceEqual(last)) return;
        number = (number + 1) & ((1 << NumberBits) - 1);
        writer.Reset();
        writer.WriteBool(isKey);
        writer.WriteBits((uint)number, NumberBits);
        for (int i = 0; i < layout.Length; i++)
        {
            if (isKey) writer.WriteBits(fields[i], layout[i].Width);
            else writer.WriteAgainst(fields[i], Prediction(i), layout[i].Width);
        }
        if (isKey) sinceKey = 0;
        Remember(fields, isKey);
        stream.WriteLast(writer);
    }

    /// <summary>
    /// On a copy: reads a state into fields; false when it is malformed, or sent between keys after a state this copy
    /// never read (the fields are then not to be used).
    /// </summary>
    public bool Read(StateReader stream, Span<uint> fields)
    {
        stream.ReadLast(reader);
        bool isKey = reader.ReadBool();
        int n = (int)reader.ReadBits(NumberBits);
        if (reader.IsTruncated) return false;
        if (!isKey && (!holdsState || n != ((number + 1) & ((1 << NumberBits) - 1)))) return false;
        for (int i = 0; i < layout.Length; i++)
            fields[i] = isKey ? reader.ReadBits(layout[i].Width) : reader.ReadAgainst(Prediction(i), layout[i].Width);
        // A state ends within its last byte: more is not one of ours.
        if (reader.IsTruncated || reader.RemainingBits >= 8) return false;
        number = n;
        Remember(fields, isKey);
        return true;
    }

    // Both sides predict from the same two states: a held field stays, a moving one goes on as it went.
    private uint Prediction(int i) => layout[i].Held ? last[i] : 2 * last[i] - beforeLast[i];

    private void Remember(ReadOnlySpan<uint> fields, bool isKey)
    {
        // A key starts the prediction afresh, as if standing still.
        if (isKey) fields.CopyTo(beforeLast);
        else last.CopyTo(beforeLast, 0);
        fields.CopyTo(last);
        holdsState = true;
    }

    /// <summary>The fields of a pose: a position's three, then a rotation's four (its largest component's index and the other three).</summary>
    public static readonly StreamField[] Pose =
    {
        new(PositionBits), new(HeightBits), new(PositionBits),
        new(2), new(RotationBits), new(RotationBits), new(RotationBits),
    };

    /// <summary>Fields of a pose in <see cref="Pose"/>.</summary>
    public const int PoseFields = 7;

    /// <summary>A position and a rotation in the first <see cref="PoseFields"/> fields.</summary>
    public static void PackPose(Vector3 p, Quaternion rotation, Span<uint> into)
    {
        into[0] = Quantize.Float(p.X, -Reach, Reach, PositionBits);
        into[1] = Quantize.Float(p.Y, -HeightReach, HeightReach, HeightBits);
        into[2] = Quantize.Float(p.Z, -Reach, Reach, PositionBits);
        // Apart, the rotation's components change slowly and one by one, where the whole number jumps.
        uint packed = Quantize.Rotation(rotation, RotationBits);
        const uint component = (1u << RotationBits) - 1;
        into[3] = packed >> (3 * RotationBits);
        into[4] = (packed >> (2 * RotationBits)) & component;
        into[5] = (packed >> RotationBits) & component;
        into[6] = packed & component;
    }

    /// <summary>The position the first three fields stand for.</summary>
    public static Vector3 UnpackPosition(ReadOnlySpan<uint> from) => new(
        Quantize.Unfloat(from[0], -Reach, Reach, PositionBits),
        Quantize.Unfloat(from[1], -HeightReach, HeightReach, HeightBits),
        Quantize.Unfloat(from[2], -Reach, Reach, PositionBits));

    /// <summary>The rotation fields 3 to 6 stand for.</summary>
    public static Quaternion UnpackRotation(ReadOnlySpan<uint> from)
    {
        const uint component = (1u << RotationBits) - 1;
        uint packed = (from[3] & 3) << (3 * RotationBits) | (from[4] & component) << (2 * RotationBits)
                      | (from[5] & component) << RotationBits | (from[6] & component);
        return Quantize.Unrotation(packed, RotationBits);
    }
}
