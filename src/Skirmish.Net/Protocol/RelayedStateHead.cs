namespace Skirmish.Net.Protocol;

/// <summary>
/// The head of each state in a relayed batch. A batch lists its states in the order of their views (owner, then the
/// view's number within the owner's range), so each head says only how the view follows the one before (the first
/// follows owner 0). A state of 1 to 15 bytes, of the same owner's next view or of the first view of an owner at most
/// seven on, has a one-byte head: the owner's step (0 to 7) in three bits, the length in four. Any other state has the
/// byte 0x80, then the owner's step, the view's number and the length, each variable-length.
/// One head reads or writes the states of one batch, in order.
/// </summary>
internal struct RelayedStateHead()
{
    private const int LengthBits = 4, MaxShortLength = (1 << LengthBits) - 1, MaxShortStep = 7;
    private const byte Long = 0x80;

    private int owner;
    private int number;

    /// <summary>The most bytes the head of a state of this view and length takes, whatever came before it.</summary>
    public static int MaxLength(int owner, int number, int length) =>
        1 + WireWriter.VarUIntLength((uint)owner) + WireWriter.VarUIntLength((uint)number) + WireWriter.VarUIntLength((uint)length);

    /// <summary>Writes the head of the next state (its view after the last one's, or the same); returns the bytes taken.</summary>
    public int Write(Span<byte> into, int nextOwner, int nextNumber, int length)
    {
        int step = nextOwner - owner;
        if (step < 0 || (step == 0 && nextNumber < number)) throw new ArgumentException("states go in the order of their views");
        bool follows = step == 0 ? nextNumber == number + 1 : step <= MaxShortStep && nextNumber == 1;
        owner = nextOwner;
        number = nextNumber;
        if (follows && length is >= 1 and <= MaxShortLength)
        {
            into[0] = (byte)(step << LengthBits | length);
            return 1;
        }
        into[0] = Long;
        int at = 1 + WireWriter.WriteVarUInt(into[1..], (uint)step);
        at += WireWriter.WriteVarUInt(into[at..], (uint)nextNumber);
        return at + WireWriter.WriteVarUInt(into[at..], (uint)length);
    }

    /// <summary>Reads the head of the next state; throws <see cref="ProtocolException"/> for a view or length out of range.</summary>
    public void Read(ref WireReader r, out int viewId, out int length)
    {
        byte head = r.ReadByte();
        if (head == Long)
        {
            owner += r.ReadVarUInt(NetLimits.MaxActorNumber);
            number = r.ReadVarUInt(NetLimits.ViewIdsPerActor - 1);
            length = r.ReadVarUInt(NetLimits.MaxViewStateBytes);
        }
        else
        {
            if (head > Long) throw new ProtocolException("bad state head");
            int step = head >> LengthBits;
            owner += step;
            number = step == 0 ? number + 1 : 1;
            length = head & MaxShortLength;
        }
        if (owner > NetLimits.MaxActorNumber) throw new ProtocolException("owner out of range");
        if (number is < 1 or >= NetLimits.ViewIdsPerActor) throw new ProtocolException("number out of range");
        if (length == 0) throw new ProtocolException("empty state");
        viewId = owner * NetLimits.ViewIdsPerActor + number;
    }
}
