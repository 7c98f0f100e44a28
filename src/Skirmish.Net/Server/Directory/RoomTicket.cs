using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

/// <summary>
/// What a node hands a client it redirects: leave for <see cref="Node"/> and enter <see cref="Room"/> there as
/// <see cref="Player"/>, before <see cref="ExpiresUnixMs"/>. <see cref="MayCreate"/> lets the target node open the
/// room with the options given when it does not hold it yet (a room the directory placed there).
/// </summary>
internal sealed record RoomTicket(
    string Id, string Region, string Node, string Room, string Player, OpCode Request,
    bool MayCreate, int MaxPlayers, bool IsVisible, bool IsOpen, long ExpiresUnixMs)
{
    public void Write(WireWriter w)
    {
        w.WriteString(Id);
        w.WriteString(Region);
        w.WriteString(Node);
        w.WriteString(Room);
        w.WriteString(Player);
        w.WriteOp(Request);
        w.WriteBool(MayCreate);
        w.WriteByte((byte)MaxPlayers);
        w.WriteBool(IsVisible);
        w.WriteBool(IsOpen);
        w.WriteUInt((uint)(ExpiresUnixMs >> 32));
        w.WriteUInt((uint)ExpiresUnixMs);
    }

    public static RoomTicket Read(ref WireReader r)
    {
        var ticket = new RoomTicket(
            r.ReadString(64), r.ReadString(16), r.ReadString(NodeNameChars), r.ReadString(NetLimits.MaxRoomNameChars),
            r.ReadString(NetLimits.MaxPlayerNameChars), (OpCode)r.ReadByte(), r.ReadBool(), r.ReadByte(), r.ReadBool(), r.ReadBool(),
            ((long)r.ReadUInt() << 32) | r.ReadUInt());
        r.ExpectEnd();
        return ticket;
    }

    /// <summary>Longest node name a ticket carries.</summary>
    public const int NodeNameChars = 64;
}
