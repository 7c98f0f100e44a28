using System.Numerics;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

/// <summary>The typed stream a view's owner writes its state into; values carry no type marks, so the reader reads them in the same order.</summary>
public sealed class StateWriter
{
    internal readonly WireWriter Wire = new(128);

    /// <summary>Bytes written this tick.</summary>
    public int Length => Wire.Length;

    /// <summary>What was written this tick (for a game's own tests of its state codec).</summary>
    public ReadOnlySpan<byte> Written => Wire.Span;

    /// <summary>Writes an int.</summary>
    public void Write(int value) => Wire.WriteInt(value);
    /// <summary>Writes a float.</summary>
    public void Write(float value) => Wire.WriteFloat(value);
    /// <summary>Writes a bool.</summary>
    public void Write(bool value) => Wire.WriteBool(value);
    /// <summary>Writes a text.</summary>
    public void Write(string value) => Wire.WriteString(value);
    /// <summary>Writes a 2D vector.</summary>
    public void Write(Vector2 value) { Wire.WriteFloat(value.X); Wire.WriteFloat(value.Y); }
    /// <summary>Writes a 3D vector.</summary>
    public void Write(Vector3 value) => Wire.WriteVector3(value);
    /// <summary>Writes a quaternion.</summary>
    public void Write(Quaternion value) => Wire.WriteQuaternion(value);
    /// <summary>Writes packed bits as the state's last value: the bytes with no count, since the state's length delimits them.</summary>
    public void WriteLast(BitWriter bits) => Wire.WriteBytes(bits.Span);
    /// <summary>Writes packed bits (a byte count, then the bytes; at most 255 of them).</summary>
    public void Write(BitWriter bits)
    {
        if (bits.ByteLength > byte.MaxValue) throw new ArgumentException("packed states are limited to 255 bytes");
        Wire.WriteByte((byte)bits.ByteLength);
        Wire.WriteBytes(bits.Span);
    }
}

/// <summary>
/// The typed stream a view's copy reads its owner's state from. A state shorter than what is
/// read gives default values and sets <see cref="IsTruncated"/>; it never throws.
/// </summary>
public sealed class StateReader
{
    private byte[] data = [];
    private int position;
    private int end;

    /// <summary>Actor number of the owner that wrote the state.</summary>
    public int SenderActor { get; private set; }
    /// <summary>True once a read went past the end of the state.</summary>
    public bool IsTruncated { get; private set; }
    /// <summary>Bytes not read yet.</summary>
    public int Remaining => end - position;

    /// <summary>A reader over one state's bytes, as a copy would get them (for a game's own tests of its state codec).</summary>
    public static StateReader Over(byte[] state)
    {
        var reader = new StateReader();
        reader.Reset(state, 0, state.Length, 0);
        return reader;
    }

    internal void Reset(byte[] source, int offset, int count, int sender)
    {
        data = source;
        position = offset;
        end = offset + count;
        SenderActor = sender;
        IsTruncated = false;
    }

    private bool Take(int count, out ReadOnlySpan<byte> span)
    {
        if (end - position < count)
        {
            IsTruncated = true;
            position = end;
            span = default;
            return false;
        }
        span = data.AsSpan(position, count);
        position += count;
        return true;
    }

    /// <summary>Reads an int (0 past the end).</summary>
    public int ReadInt() => Take(4, out var s) ? System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(s) : 0;
    /// <summary>Reads a float (0 past the end).</summary>
    public float ReadFloat() => Take(4, out var s) ? System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(s) : 0f;
    /// <summary>Reads a bool (false past the end).</summary>
    public bool ReadBool() => Take(1, out var s) && s[0] != 0;
    /// <summary>Reads a 2D vector.</summary>
    public Vector2 ReadVector2() => new(ReadFloat(), ReadFloat());
    /// <summary>Reads a 3D vector.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    /// <summary>Reads a quaternion (identity past the end).</summary>
    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        return IsTruncated ? Quaternion.Identity : q;
    }
    /// <summary>Reads the rest of the state as packed bits written by <see cref="StateWriter.WriteLast"/>.</summary>
    public void ReadLast(BitReader into)
    {
        into.Reset(data.AsSpan(position, end - position));
        position = end;
    }
    /// <summary>Reads packed bits into a reader (empty, and this state truncated, past the end).</summary>
    public void Read(BitReader into)
    {
        if (!Take(1, out var s) || !Take(s[0], out var packed)) { into.Reset([]); return; }
        into.Reset(packed);
    }
    /// <summary>Reads a text (empty past the end or when it is not valid UTF-8).</summary>
    public string ReadString()
    {
        if (!Take(2, out var s)) return "";
        int count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s);
        if (!Take(count, out var bytes)) return "";
        try { return Strict.GetString(bytes); }
        catch (System.Text.DecoderFallbackException) { return ""; }
    }

    private static readonly System.Text.UTF8Encoding Strict = new(false, true);
}
