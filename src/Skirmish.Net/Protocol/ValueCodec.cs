/*
 * Encodes remote-call arguments and player properties as self-describing bytes and decodes them
 * again. Write puts a kind byte before each value and Read chooses its decoder from that byte, so
 * the two switches must stay mirror images. WriteProperties and WriteArguments put a one-byte
 * count before a run of such values, and ReadProperties and ReadArguments loop on that count.
 * Values outside the limits raise ArgumentException when writing and ProtocolException when
 * reading. The class keeps no state: the position lives in the writer or reader passed in.
 */
using System.Numerics;

namespace Skirmish.Net.Protocol;

/// <summary>Typed values of remote-call arguments and player properties: a kind byte, then the value.</summary>
public static class ValueCodec
{
    /// <summary>
    /// These numbers travel on the wire, so changing one makes the two ends misread each other. No
    /// kind is 0, so a zero byte in this place ends in Read's default case.
    /// </summary>
    private enum Kind : byte { Int = 1, Float = 2, Bool = 3, Text = 4, Vector2 = 5, Vector3 = 6, Quaternion = 7, FloatArray = 8, IntArray = 9 }

    /// <summary>True for the types a call argument or property value may have.</summary>
    public static bool IsSupported(object? value) => value is int or float or bool or string or Vector2 or Vector3 or Quaternion or float[] or int[];

    /// <summary>Writes one value; throws <see cref="ArgumentException"/> for an unsupported type or an oversized text or array.</summary>
    public static void Write(WireWriter writer, object? value)
    {
        // The runtime type selects the case: the int 5 becomes the bytes 1, 5, 0, 0, 0. Null
        // matches no type pattern and falls to the default.
        switch (value)
        {
            case int i: writer.WriteByte((byte)Kind.Int); writer.WriteInt(i); break;
            case float f: writer.WriteByte((byte)Kind.Float); writer.WriteFloat(f); break;
            case bool b: writer.WriteByte((byte)Kind.Bool); writer.WriteBool(b); break;
            case string s:
                // Tested before the kind byte goes out, so a refused text adds nothing to the
                // writer; values written before it stay there.
                if (s.Length > NetLimits.MaxTextValueChars) throw new ArgumentException($"text values are limited to {NetLimits.MaxTextValueChars} characters");
                writer.WriteByte((byte)Kind.Text); writer.WriteString(s); break;
            case Vector2 v: writer.WriteByte((byte)Kind.Vector2); writer.WriteFloat(v.X); writer.WriteFloat(v.Y); break;
            case Vector3 v: writer.WriteByte((byte)Kind.Vector3); writer.WriteVector3(v); break;
            case Quaternion q: writer.WriteByte((byte)Kind.Quaternion); writer.WriteQuaternion(q); break;
            case float[] fa:
                CheckArray(fa.Length);
                // CheckArray has capped the length at 256, so the cast loses nothing. That maximum
                // is one more than a byte holds, hence the 16-bit count.
                writer.WriteByte((byte)Kind.FloatArray); writer.WriteUShort((ushort)fa.Length);
                foreach (var f in fa) writer.WriteFloat(f);
                break;
            case int[] ia:
                CheckArray(ia.Length);
                writer.WriteByte((byte)Kind.IntArray); writer.WriteUShort((ushort)ia.Length);
                foreach (var i in ia) writer.WriteInt(i);
                break;
            default:
                throw new ArgumentException($"values of type {value?.GetType().Name ?? "null"} cannot be sent");
        }
    }

    private static void CheckArray(int length)
    {
        if (length > NetLimits.MaxArrayLength) throw new ArgumentException($"arrays are limited to {NetLimits.MaxArrayLength} elements");
    }

    /// <summary>Reads one value; malformed input throws <see cref="ProtocolException"/>.</summary>
    public static object Read(ref WireReader reader)
    {
        // Casting an undefined number to an enum does not throw; the default case below is what
        // rejects it.
        var kind = (Kind)reader.ReadByte();
        switch (kind)
        {
            case Kind.Int: return reader.ReadInt();
            case Kind.Float: return reader.ReadFloat();
            case Kind.Bool: return reader.ReadBool();
            case Kind.Text: return reader.ReadString(NetLimits.MaxTextValueChars);
            // C# evaluates arguments left to right, so X is read before Y, as Write emits them.
            case Kind.Vector2: return new Vector2(reader.ReadFloat(), reader.ReadFloat());
            case Kind.Vector3: return reader.ReadVector3();
            case Kind.Quaternion: return reader.ReadQuaternion();
            case Kind.FloatArray:
            {
                var array = new float[ReadArrayLength(ref reader, 4)];
                for (int i = 0; i < array.Length; i++) array[i] = reader.ReadFloat();
                return array;
            }
            case Kind.IntArray:
            {
                var array = new int[ReadArrayLength(ref reader, 4)];
                for (int i = 0; i < array.Length; i++) array[i] = reader.ReadInt();
                return array;
            }
            default: throw new ProtocolException("unknown value kind");
        }
    }

    /// <summary>
    /// The reader is a struct passed by ref, so the two bytes consumed here are also consumed for
    /// the caller. With 300 bytes remaining, a count of 200 four-byte elements needs 800 and is
    /// refused.
    /// </summary>
    private static int ReadArrayLength(ref WireReader reader, int elementBytes)
    {
        int length = reader.ReadUShort();
        // Checked before allocating, so a hostile length cannot make us allocate much.
        if (length > NetLimits.MaxArrayLength || length * elementBytes > reader.Remaining) throw new ProtocolException("bad array length");
        return length;
    }

    /// <summary>Writes a property set: key count, then key text and value for each.</summary>
    public static void WriteProperties(WireWriter writer, IReadOnlyDictionary<string, object> properties)
    {
        if (properties.Count > NetLimits.MaxPropertyKeys) throw new ArgumentException($"property sets are limited to {NetLimits.MaxPropertyKeys} keys");
        // The count fits a byte because it is at most 64. An empty set is the single byte 0, the
        // same as ClientSession.EmptyProperties.
        writer.WriteByte((byte)properties.Count);
        foreach (var (key, value) in properties)
        {
            if (key.Length is 0 or > NetLimits.MaxIdentifierChars) throw new ArgumentException($"property keys have 1 to {NetLimits.MaxIdentifierChars} characters");
            writer.WriteString(key);
            Write(writer, value);
        }
    }

    /// <summary>Reads a property set; duplicate keys are malformed.</summary>
    public static Dictionary<string, object> ReadProperties(ref WireReader reader)
    {
        int count = reader.ReadByte();
        if (count > NetLimits.MaxPropertyKeys) throw new ProtocolException("too many properties");
        var result = new Dictionary<string, object>(count);
        for (int i = 0; i < count; i++)
        {
            string key = reader.ReadString(NetLimits.MaxIdentifierChars);
            // An empty key throws before its value is read. Otherwise Read runs first, as an
            // argument of TryAdd, which then returns false if the key is already present.
            if (key.Length == 0 || !result.TryAdd(key, Read(ref reader))) throw new ProtocolException("bad property key");
        }
        return result;
    }

    /// <summary>Writes call arguments: count, then each value.</summary>
    public static void WriteArguments(WireWriter writer, ReadOnlySpan<object?> args)
    {
        if (args.Length > NetLimits.MaxCallArguments) throw new ArgumentException($"remote calls take at most {NetLimits.MaxCallArguments} arguments");
        writer.WriteByte((byte)args.Length);
        foreach (var arg in args) Write(writer, arg);
    }

    /// <summary>Reads call arguments.</summary>
    public static object[] ReadArguments(ref WireReader reader)
    {
        int count = reader.ReadByte();
        if (count > NetLimits.MaxCallArguments) throw new ProtocolException("too many arguments");
        var args = new object[count];
        for (int i = 0; i < count; i++) args[i] = Read(ref reader);
        // No element is null, since Read returns a value or throws. Bytes after the last argument
        // stay unread for the caller.
        return args;
    }

    /// <summary>Deep copy of a value, so arrays the caller keeps changing do not alter what was sent.</summary>
    public static object Clone(object value) => value switch
    {
        float[] fa => fa.Clone(),
        int[] ia => ia.Clone(),
        _ => value,
    };
}
