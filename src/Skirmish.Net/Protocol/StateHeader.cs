namespace Skirmish.Net.Protocol;

/// <summary>
/// What comes before a state's bytes on the wire: its view's number within the owner's range and its length, in one
/// variable-length number (the number above five bits of length), so a soldier's state of under 31 bytes costs one
/// byte of framing; a state of 31 bytes or more has the rest of its length in a second number.
/// </summary>
internal static class StateHeader
{
    private const int LengthBits = 5;
    private const uint Longer = (1u << LengthBits) - 1;

    /// <summary>The bytes the header of a state of this view number and length takes.</summary>
    public static int Length(int number, int length) =>
        WireWriter.VarUIntLength(Head(number, length)) + (length >= Longer ? WireWriter.VarUIntLength((uint)length - Longer) : 0);

    public static void Write(WireWriter w, int number, int length)
    {
        w.WriteVarUInt(Head(number, length));
        if (length >= Longer) w.WriteVarUInt((uint)length - Longer);
    }

    /// <summary>Writes the header at the start of <paramref name="into"/> (room for 10 bytes); returns the bytes taken.</summary>
    public static int Write(Span<byte> into, int number, int length)
    {
        int at = WireWriter.WriteVarUInt(into, Head(number, length));
        if (length >= Longer) at += WireWriter.WriteVarUInt(into[at..], (uint)length - Longer);
        return at;
    }

    /// <summary>Reads a header; throws <see cref="ProtocolException"/> for view number 0 or a number or length out of range.</summary>
    public static void Read(ref WireReader r, out int number, out int length)
    {
        uint head = r.ReadVarUInt();
        uint n = head >> LengthBits;
        if (n == 0) throw new ProtocolException("view number 0");
        if (n >= NetLimits.ViewIdsPerActor) throw new ProtocolException("number out of range");
        number = (int)n;
        length = (int)(head & Longer);
        if (length == Longer) length += r.ReadVarUInt(NetLimits.MaxViewStateBytes - (int)Longer);
    }

    private static uint Head(int number, int length) => (uint)number << LengthBits | Math.Min((uint)length, Longer);
}
