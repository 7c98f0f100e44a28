using System.Buffers.Binary;

namespace Skirmish.Net.Protocol;

/// <summary>The connection request payload, the refusal payload and the region ping.</summary>
internal static class Handshake
{
    internal readonly record struct Request(int Protocol, string GameVersion, string PlayerName, byte[]? Ticket = null);

    /// <summary>The request payload; a room ticket (from a redirect) follows the name when given.</summary>
    public static byte[] WriteRequest(string gameVersion, string playerName, byte[]? ticket = null)
    {
        var w = new WireWriter(64);
        w.WriteInt(NetInfo.HandshakeMagic);
        w.WriteInt(NetInfo.ProtocolVersion);
        w.WriteString(gameVersion);
        w.WriteString(playerName);
        if (ticket != null)
        {
            w.WriteUShort((ushort)ticket.Length);
            w.WriteBytes(ticket);
        }
        return w.ToArray();
    }

    /// <summary>Parses a connection request; throws <see cref="ProtocolException"/> when it is not ours.</summary>
    public static Request ReadRequest(ReadOnlySpan<byte> data)
    {
        if (data.Length > NetLimits.MaxHandshakeBytes) throw new ProtocolException("connection request too large");
        var r = new WireReader(data);
        if (r.ReadInt() != NetInfo.HandshakeMagic) throw new ProtocolException("not a Skirmish client");
        int protocol = r.ReadInt();
        // Versions are compared before the rest is parsed, so an older client still gets a clear reason.
        if (protocol != NetInfo.ProtocolVersion) return new Request(protocol, "", "");
        var request = new Request(protocol, r.ReadString(NetLimits.MaxGameVersionChars), r.ReadString(NetLimits.MaxPlayerNameChars));
        if (r.Remaining > 0)
        {
            int length = r.ReadUShort();
            if (length > NetLimits.MaxTicketBytes) throw new ProtocolException("room ticket too large");
            request = request with { Ticket = r.ReadBytes(length).ToArray() };
        }
        r.ExpectEnd();
        return request;
    }

    /// <summary>Payload of a refused connection or of a kick: cause and a text the game can show or log.</summary>
    public static byte[] WriteRefusal(DisconnectCause cause, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)cause);
        w.WriteString(message.Length > 200 ? message[..200] : message);
        return w.ToArray();
    }

    public static bool TryReadRefusal(ReadOnlySpan<byte> data, out DisconnectCause cause, out string message)
    {
        cause = DisconnectCause.Rejected;
        message = "";
        try
        {
            var r = new WireReader(data);
            cause = (DisconnectCause)r.ReadByte();
            message = r.ReadString(256);
            return true;
        }
        catch (ProtocolException) { return false; }
    }

    private static ReadOnlySpan<byte> PingTag => "SKPING"u8;
    private static ReadOnlySpan<byte> PongTag => "SKPONG"u8;

    /// <summary>Length of a ping and of its answer: the answer never carries more than the question.</summary>
    public const int PingLength = 14;

    public static byte[] WritePing(long nonce)
    {
        var bytes = new byte[PingLength];
        PingTag.CopyTo(bytes);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(6), nonce);
        return bytes;
    }

    /// <summary>The answer to a well-formed ping, or null for anything else.</summary>
    public static byte[]? AnswerPing(ReadOnlySpan<byte> data)
    {
        if (data.Length != PingLength || !data[..6].SequenceEqual(PingTag)) return null;
        var answer = data.ToArray();
        PongTag.CopyTo(answer);
        return answer;
    }

    public static bool TryReadPong(ReadOnlySpan<byte> data, out long nonce)
    {
        nonce = 0;
        if (data.Length != PingLength || !data[..6].SequenceEqual(PongTag)) return false;
        nonce = BinaryPrimitives.ReadInt64LittleEndian(data[6..]);
        return true;
    }
}
