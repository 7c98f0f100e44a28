using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Skirmish.Net.Protocol;

/// <summary>Bounds-checked little-endian reader; every malformed read throws <see cref="ProtocolException"/>.</summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    /// <summary>Reads <paramref name="data"/> from its first byte.</summary>
    public WireReader(ReadOnlySpan<byte> data) { this.data = data; position = 0; }

    /// <summary>Bytes not read yet.</summary>
    public readonly int Remaining => data.Length - position;

    /// <summary>Offset of the next byte to read.</summary>
    public readonly int Position => position;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new ProtocolException("message ends early");
        var span = data.Slice(position, count);
        position += count;
        return span;
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte() => Take(1)[0];

    /// <summary>Reads a bool; any byte other than 0 or 1 is malformed.</summary>
    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new ProtocolException("bad bool"),
    };

    /// <summary>Reads a 16-bit unsigned integer.</summary>
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads a 32-bit integer.</summary>
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads a 32-bit unsigned integer.</summary>
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    /// <summary>
    /// Reads an unsigned integer written by <see cref="WireWriter.WriteVarUInt"/>; more than five bytes, bits beyond 32 or
    /// a longer form than the value needs are malformed.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint value = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new ProtocolException("variable-length number too large");
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // One number has one form: a final 0 byte after the first is a padded one.
                if (b == 0 && shift > 0) throw new ProtocolException("variable-length number padded");
                return value;
            }
        }
    }

    /// <summary>Reads a variable-length number that must not exceed <paramref name="max"/>.</summary>
    public int ReadVarUInt(int max)
    {
        uint value = ReadVarUInt();
        if (value > (uint)max) throw new ProtocolException("number out of range");
        return (int)value;
    }

    /// <summary>Reads a 32-bit float.</summary>
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>Reads three floats.</summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads four floats.</summary>
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads a text of at most <paramref name="maxChars"/> characters; longer or invalid UTF-8 is malformed.</summary>
    public string ReadString(int maxChars)
    {
        int count = ReadUShort();
        // A UTF-8 character takes at most 4 bytes (a surrogate pair counts as two chars for 4 bytes).
        if (count > maxChars * 4) throw new ProtocolException("text too long");
        var bytes = Take(count);
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new ProtocolException("bad text"); }
        if (text.Length > maxChars) throw new ProtocolException("text too long");
        return text;
    }

    /// <summary>Reads <paramref name="count"/> raw bytes.</summary>
    public ReadOnlySpan<byte> ReadBytes(int count) => Take(count);

    /// <summary>Throws when bytes are left over: every message is read to its end.</summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0) throw new ProtocolException("trailing bytes");
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
}
