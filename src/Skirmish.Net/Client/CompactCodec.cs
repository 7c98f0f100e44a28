using System.Numerics;

namespace Skirmish.Net.Client;

/// <summary>
/// Packs values into bits for compact states: whole numbers of a given width, flags as single bits, floats quantised
/// over a range, angles, rotations as their three smallest components, and fields sent against a prediction both sides
/// can make (one bit for each field that is what was predicted). Reuse one writer: <see cref="Reset"/> starts the next state.
/// </summary>
public sealed class BitWriter
{
    private byte[] buffer = new byte[64];
    private int bits;

    /// <summary>Bytes the state takes so far (the last one may be partly used).</summary>
    public int ByteLength => (bits + 7) >> 3;

    /// <summary>Bits written so far.</summary>
    public int BitLength => bits;

    /// <summary>The packed bytes.</summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, ByteLength);

    /// <summary>Empties the writer for the next state.</summary>
    public void Reset()
    {
        Array.Clear(buffer, 0, ByteLength);
        bits = 0;
    }

    /// <summary>Writes the low <paramref name="width"/> bits (1..32) of value.</summary>
    public void WriteBits(uint value, int width)
    {
        if (width is < 1 or > 32) throw new ArgumentOutOfRangeException(nameof(width), "1 to 32 bits");
        if (width < 32) value &= (1u << width) - 1;
        int needed = (bits + width + 7) >> 3;
        if (needed > buffer.Length) Array.Resize(ref buffer, System.Math.Max(needed, buffer.Length * 2));
        for (int i = 0; i < width; i++)
        {
            if (((value >> i) & 1) != 0) buffer[bits >> 3] |= (byte)(1 << (bits & 7));
            bits++;
        }
    }

    /// <summary>Writes a flag as one bit.</summary>
    public void WriteBool(bool value) => WriteBits(value ? 1u : 0u, 1);

    /// <summary>Writes a float clamped to min..max in width bits (steps of (max − min) / (2^width − 1)).</summary>
    public void WriteQuantized(float value, float min, float max, int width) => WriteBits(Quantize.Float(value, min, max, width), width);

    /// <summary>Writes an angle in degrees, any turn, in width bits (steps of 360 / 2^width).</summary>
    public void WriteAngle(float degrees, int width) => WriteBits(Quantize.Angle(degrees, width), width);

    /// <summary>
    /// Writes a rotation as the index of its largest component (2 bits) and the other three in width bits each
    /// (9 gives about 0.3° of error; the sign of a quaternion does not change the rotation).
    /// </summary>
    public void WriteRotation(Quaternion rotation, int width) => WriteBits(Quantize.Rotation(rotation, width), 2 + 3 * width);

    /// <summary>
    /// Writes a field of width bits (1..32) against the value the reader will predict for it from what both sides
    /// hold: one bit when it is the prediction; otherwise its difference from the prediction in a few bits when that
    /// is small, or the value whole (a field of up to 4 bits goes whole). Differences wrap within the width, so any
    /// prediction works; a good one makes the field cheap.
    /// </summary>
    public void WriteAgainst(uint value, uint predicted, int width)
    {
        uint mask = Predicted.Mask(width);
        value &= mask;
        bool same = value == (predicted & mask);
        WriteBool(!same);
        if (same) return;
        if (width > Predicted.WholeUpTo)
        {
            // A field here differs from its prediction, so the folded difference is at least 1.
            ulong step = Predicted.Zigzag(value, predicted, width) - 1;
            bool small = step < 1u << Predicted.SmallBits;
            WriteBool(!small);
            if (small) { WriteBits((uint)step, Predicted.SmallBits); return; }
            if (Predicted.HasMedium(width))
            {
                bool medium = step < 1u << Predicted.MediumBits;
                WriteBool(!medium);
                if (medium) { WriteBits((uint)step, Predicted.MediumBits); return; }
            }
        }
        WriteBits(value, width);
    }
}

/// <summary>
/// Reads what a <see cref="BitWriter"/> packed, in the same order. Reading past the end gives zeros and sets
/// <see cref="IsTruncated"/>; it never throws on what a peer sent.
/// </summary>
public sealed class BitReader
{
    private byte[] data = [];
    private int bits;
    private int end;

    /// <summary>True once a read went past the end.</summary>
    public bool IsTruncated { get; private set; }

    /// <summary>Bits not read yet.</summary>
    public int RemainingBits => end - bits;

    /// <summary>Starts reading a copy of the packed bytes.</summary>
    public void Reset(ReadOnlySpan<byte> packed)
    {
        if (data.Length < packed.Length) data = new byte[packed.Length];
        packed.CopyTo(data);
        bits = 0;
        end = packed.Length * 8;
        IsTruncated = false;
    }

    /// <summary>Reads width bits (1..32).</summary>
    public uint ReadBits(int width)
    {
        if (width is < 1 or > 32) throw new ArgumentOutOfRangeException(nameof(width), "1 to 32 bits");
        if (end - bits < width)
        {
            IsTruncated = true;
            bits = end;
            return 0;
        }
        uint value = 0;
        for (int i = 0; i < width; i++)
        {
            if ((data[bits >> 3] & (1 << (bits & 7))) != 0) value |= 1u << i;
            bits++;
        }
        return value;
    }

    /// <summary>Reads a flag.</summary>
    public bool ReadBool() => ReadBits(1) != 0;

    /// <summary>Reads a float written with <see cref="BitWriter.WriteQuantized"/> and the same range and width.</summary>
    public float ReadQuantized(float min, float max, int width) => Quantize.Unfloat(ReadBits(width), min, max, width);

    /// <summary>Reads an angle in degrees, 0 up to 360.</summary>
    public float ReadAngle(int width) => Quantize.Unangle(ReadBits(width), width);

    /// <summary>Reads a rotation written with <see cref="BitWriter.WriteRotation"/>; identity when truncated.</summary>
    public Quaternion ReadRotation(int width)
    {
        uint packed = ReadBits(2 + 3 * width);
        return IsTruncated ? Quaternion.Identity : Quantize.Unrotation(packed, width);
    }

    /// <summary>Reads a field written with <see cref="BitWriter.WriteAgainst"/> against the same prediction.</summary>
    public uint ReadAgainst(uint predicted, int width)
    {
        uint mask = Predicted.Mask(width);
        if (!ReadBool()) return predicted & mask;
        if (width > Predicted.WholeUpTo)
        {
            if (!ReadBool()) return Predicted.Step(predicted, ReadBits(Predicted.SmallBits), width);
            if (Predicted.HasMedium(width) && !ReadBool()) return Predicted.Step(predicted, ReadBits(Predicted.MediumBits), width);
        }
        return ReadBits(width);
    }
}

// How a field differs from its prediction: the difference wrapped into the field's width, signed, then folded so small
// differences of either sign are small numbers (0, −1, 1, −2 … as 0, 1, 2, 3 …).
internal static class Predicted
{
    public const int WholeUpTo = 4, SmallBits = 2, MediumBits = 7;

    // A medium difference is worth its own code only in a field well wider than it.
    public static bool HasMedium(int width) => width > MediumBits + 2;

    public static uint Mask(int width) => width >= 32 ? uint.MaxValue : (1u << width) - 1;

    public static ulong Zigzag(uint value, uint predicted, int width)
    {
        long difference = (value - predicted) & Mask(width);
        if (difference >= 1L << (width - 1)) difference -= 1L << width;
        return difference >= 0 ? (ulong)difference << 1 : ((ulong)(-difference) << 1) - 1;
    }

    public static uint Step(uint predicted, uint zigzag, int width)
    {
        ulong folded = (ulong)zigzag + 1;
        long difference = (folded & 1) == 0 ? (long)(folded >> 1) : -(long)((folded + 1) >> 1);
        return (uint)((predicted + difference) & Mask(width));
    }
}

/// <summary>The quantisation behind <see cref="BitWriter"/>, for a game that keeps its key states as quantised numbers.</summary>
public static class Quantize
{
    /// <summary>No component of a unit quaternion other than its largest can exceed 1/√2.</summary>
    public const float SmallestThreeLimit = 0.70710678f;

    /// <summary>A float clamped to min..max as a number of width bits (NaN counts as min).</summary>
    public static uint Float(float value, float min, float max, int width)
    {
        uint steps = Steps(width);
        if (!(max > min)) return 0;
        float t = (value - min) / (max - min);
        if (!(t > 0f)) return 0;
        if (t >= 1f) return steps;
        return (uint)MathF.Round(t * steps);
    }

    /// <summary>The float a quantised number stands for.</summary>
    public static float Unfloat(uint quantized, float min, float max, int width) =>
        min + (max - min) * (System.Math.Min(quantized, Steps(width)) / (float)Steps(width));

    /// <summary>An angle in degrees (any turn) as a number of width bits.</summary>
    public static uint Angle(float degrees, int width)
    {
        if (!float.IsFinite(degrees)) return 0;
        float turn = degrees / 360f;
        turn -= MathF.Floor(turn);
        double full = System.Math.Pow(2, width);
        return (uint)((long)System.Math.Round(turn * full) % (long)full);
    }

    /// <summary>The angle, 0 up to 360 degrees, a quantised number stands for.</summary>
    public static float Unangle(uint quantized, int width) => (float)(quantized / System.Math.Pow(2, width) * 360.0);

    /// <summary>
    /// A rotation as one number of 2 + 3 × width bits (width at most 10): the index of its largest component, then the
    /// other three; the sign of a quaternion does not change the rotation.
    /// </summary>
    public static uint Rotation(Quaternion rotation, int width)
    {
        if (width is < 1 or > 10) throw new ArgumentOutOfRangeException(nameof(width), "a rotation packs 1 to 10 bits a component");
        var q = Quaternion.Normalize(rotation);
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W)) q = Quaternion.Identity;
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0f ? -1f : 1f;
        uint packed = (uint)largest;
        for (int i = 0; i < 4; i++)
            if (i != largest) packed = (packed << width) | Float(c[i] * sign, -SmallestThreeLimit, SmallestThreeLimit, width);
        return packed;
    }

    /// <summary>The rotation a number made by <see cref="Rotation"/> stands for.</summary>
    public static Quaternion Unrotation(uint packed, int width)
    {
        if (width is < 1 or > 10) throw new ArgumentOutOfRangeException(nameof(width), "a rotation packs 1 to 10 bits a component");
        int largest = (int)((packed >> (3 * width)) & 3);
        Span<float> c = stackalloc float[4];
        float sum = 0f;
        int shift = 2 * width;
        uint mask = (1u << width) - 1;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            c[i] = Unfloat((packed >> shift) & mask, -SmallestThreeLimit, SmallestThreeLimit, width);
            sum += c[i] * c[i];
            shift -= width;
        }
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    private static uint Steps(int width) => width >= 32 ? uint.MaxValue : (1u << width) - 1;
}
