namespace Skirmish.Net.Protocol;

/// <summary>
/// The names of remote calls on one connection, one table at each end. The first time a name goes one way it travels
/// as its text with the number it takes from then on; after that, as its number alone. Calls travel reliable and in
/// order, so the other end learns each number before it is used. A name is one variable-length code: 0 for a text
/// that takes no number (the table is full), 2n + 1 for a new name numbered n then its text, 2n + 2 for name n.
/// </summary>
internal sealed class CallNameTable
{
    private readonly Dictionary<string, int> sent = new(StringComparer.Ordinal);
    private readonly List<string> received = [];
    private string? lastNew;

    /// <summary>Writes a name in the way this end sends it; <see cref="Unsend"/> takes a new one back.</summary>
    public void Write(WireWriter w, string name)
    {
        lastNew = null;
        if (sent.TryGetValue(name, out int known))
        {
            w.WriteVarUInt((uint)(2 * known + 2));
            return;
        }
        if (sent.Count < NetLimits.MaxCallNames)
        {
            w.WriteVarUInt((uint)(2 * sent.Count + 1));
            sent.Add(name, sent.Count);
            lastNew = name;
        }
        else w.WriteVarUInt(0);
        w.WriteString(name);
    }

    /// <summary>Forgets the name the last <see cref="Write"/> numbered, for a message that was not sent after all.</summary>
    public void Unsend()
    {
        if (lastNew != null) sent.Remove(lastNew);
        lastNew = null;
    }

    /// <summary>Reads a name the other end wrote; throws <see cref="ProtocolException"/> for a number it never gave or one out of turn.</summary>
    public string Read(ref WireReader r)
    {
        int code = r.ReadVarUInt(2 * NetLimits.MaxCallNames);
        if (code == 0) return r.ReadString(NetLimits.MaxIdentifierChars);
        int number = (code - 1) / 2;
        if (code % 2 == 0)
        {
            if (number >= received.Count) throw new ProtocolException("a call name numbered before it was named");
            return received[number];
        }
        if (number != received.Count) throw new ProtocolException("a call name numbered out of turn");
        string name = r.ReadString(NetLimits.MaxIdentifierChars);
        received.Add(name);
        return name;
    }
}
