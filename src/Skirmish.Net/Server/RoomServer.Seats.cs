using System.Security.Cryptography;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

// Places kept for players whose connection dropped: the seat waits under a token only that player's client holds,
// and a rejoin with it brings the player back as the same actor with the same name and properties. A player who
// leaves on purpose keeps nothing.
public sealed partial class RoomServer
{
    private double lastSeatCheck = double.NegativeInfinity;

    /// <summary>A fresh rejoin token: 128 random bits as 32 hexadecimal digits.</summary>
    private static string NewRejoinToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Keeps the place of a player whose connection dropped, for the settings' rejoin time.</summary>
    private void HoldSeat(ClientSession session)
    {
        var room = session.Room!;
        if (settings.RejoinSeconds <= 0 || session.RejoinToken.Length == 0) return;
        room.Held[session.RejoinToken] = new HeldSeat(session.Actor, session.ChosenName, session.Properties, Now + settings.RejoinSeconds);
        log.Info($"{session} dropped out of room {ClientText.ForLog(room.Name)}: its place is kept for {settings.RejoinSeconds:0} s");
    }

    private void HandleRejoin(ClientSession session, ref WireReader r)
    {
        string name = CleanRoomName(r.ReadString(NetLimits.MaxRoomNameChars));
        string token = r.ReadString(NetLimits.MaxRejoinTokenChars);
        r.ExpectEnd();
        if (!session.InLobby) { SendFailure(session, OpCode.Rejoin, FailureCode.WrongState, "already in a room"); return; }
        if (!rooms.TryGetValue(name, out var room) || token.Length == 0)
        {
            SendFailure(session, OpCode.Rejoin, FailureCode.RoomNotFound, $"no room named {ClientText.ForLog(name)}");
            return;
        }
        if (!room.Held.Remove(token, out var seat))
        {
            // The same player on a new connection, before the server noticed the old one was gone: the old one makes way.
            var stale = room.Players.FirstOrDefault(player => SameToken(player.RejoinToken, token));
            if (stale == null)
            {
                SendFailure(session, OpCode.Rejoin, FailureCode.RoomNotFound, "no place is kept for this player in that room");
                return;
            }
            seat = new HeldSeat(stale.Actor, stale.ChosenName, stale.Properties, Now);
            LeaveRoom(stale);
            stale.Kicked = true;
            stale.Peer.Disconnect(Handshake.WriteRefusal(DisconnectCause.Rejected, "the player rejoined from another connection"));
        }
        session.ChosenName = seat.Name;
        EnterRoom(session, room, seat);
    }

    private static bool SameToken(string a, string b) =>
        a.Length == b.Length && a.Length > 0 && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(a), System.Text.Encoding.ASCII.GetBytes(b));

    // Seats not taken back in time are given up; a room that only waited for them closes.
    private void ExpireHeldSeats()
    {
        if (Now - lastSeatCheck < 1) return;
        lastSeatCheck = Now;
        List<ServerRoom>? empty = null;
        foreach (var room in rooms.Values)
        {
            if (room.Held.Count == 0) continue;
            foreach (var (token, seat) in room.Held.Where(held => held.Value.Until <= Now).ToList())
            {
                room.Held.Remove(token);
                MarkRoomListDirty();
            }
            if (room.Players.Count == 0 && room.Held.Count == 0) (empty ??= []).Add(room);
        }
        if (empty == null) return;
        foreach (var room in empty) CloseRoom(room);
    }
}

/// <summary>A dropped player's place: its actor number, name and property set, kept until <see cref="Until"/> (server clock).</summary>
internal sealed record HeldSeat(int Actor, string Name, byte[] Properties, double Until);
