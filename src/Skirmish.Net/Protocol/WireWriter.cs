using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skirmish.Net.Protocol;

/// <summary>Growable little-endian byte buffer that messages are written into.</summary>
public sealed class WireWriter
{
    private byte[] buffer;
    private int length;

    /// <summary>Creates a writer with room for <paramref name="capacity"/> bytes before it grows.</summary>
    public WireWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Number of bytes written since the last reset.</summary>
    public int Length => length;

    /// <summary>The backing array; only the first <see cref="Length"/> bytes are valid.</summary>
    public byte[] Buffer => buffer;

    /// <summary>The written bytes.</summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    /// <summary>Forgets everything written; keeps the capacity.</summary>
    public void Reset() => length = 0;

    /// <summary>Cuts the written bytes back to <paramref name="newLength"/>.</summary>
    public void Truncate(int newLength) => length = Math.Clamp(newLength, 0, length);

    /// <summary>A fresh array holding the written bytes.</summary>
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int count)
    {
        if (length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value) => Grow(1)[0] = value;

    /// <summary>Writes an op code.</summary>
    internal void WriteOp(OpCode op) => WriteByte((byte)op);

    /// <summary>Writes a bool as one byte (0 or 1).</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a 16-bit unsigned integer.</summary>
    public void WriteUShort(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);

    /// <summary>Writes a 32-bit integer.</summary>
    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);

    /// <summary>Writes a 32-bit unsigned integer.</summary>
    public void WriteUInt(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    /// <summary>Writes an unsigned integer in 1 to 5 bytes, seven bits a byte, low bits first (values below 128 take one).</summary>
    public void WriteVarUInt(uint value)
    {
        int count = WriteVarUInt(Grow(5), value);
        length -= 5 - count;
    }

    /// <summary>Writes <paramref name="value"/> as <see cref="WriteVarUInt(uint)"/> does at the start of <paramref name="into"/> (room for 5 bytes); returns the bytes taken.</summary>
    public static int WriteVarUInt(Span<byte> into, uint value)
    {
        int at = 0;
        for (; value >= 0x80; value >>= 7) into[at++] = (byte)(value | 0x80);
        into[at++] = (byte)value;
        return at;
    }

    /// <summary>The bytes <see cref="WriteVarUInt"/> takes for <paramref name="value"/>.</summary>
    public static int VarUIntLength(uint value) => value < 1u << 7 ? 1 : value < 1u << 14 ? 2 : value < 1u << 21 ? 3 : value < 1u << 28 ? 4 : 5;

    /// <summary>Writes a 32-bit float.</summary>
    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    /// <summary>Writes three floats x, y, z.</summary>
    public void WriteVector3(Vector3 value) { WriteFloat(value.X); WriteFloat(value.Y); WriteFloat(value.Z); }

    /// <summary>Writes four floats x, y, z, w.</summary>
    public void WriteQuaternion(Quaternion value) { WriteFloat(value.X); WriteFloat(value.Y); WriteFloat(value.Z); WriteFloat(value.W); }

    /// <summary>Writes a text as its UTF-8 byte count (16 bits) and bytes.</summary>
    public void WriteString(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue) throw new ArgumentException("text too long to send", nameof(value));
        WriteUShort((ushort)count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    /// <summary>Writes raw bytes with no length prefix.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    /// <summary>Overwrites a 16-bit value written earlier at <paramref name="position"/>.</summary>
    public void PatchUShort(int position, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(position, 2), value);

    /// <summary>Overwrites a byte written earlier at <paramref name="position"/>.</summary>
    public void PatchByte(int position, byte value) => buffer[position] = value;
}
