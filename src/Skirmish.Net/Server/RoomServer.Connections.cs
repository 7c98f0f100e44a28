/*
 * Takes a client from its connection request to its disconnect. A request must pass the capacity,
 * handshake, version and ticket checks before it is accepted and given a session, which is kept in
 * sessions under the peer id and in the peer's Tag. Once connected, the client gets Welcome and
 * then a room or the room list. Its messages pass a size check and the rate limiter before they
 * reach Dispatch.
 */
using System.Net;
using LiteNetLib;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (manager.ConnectedPeersCount >= settings.MaxClients)
        {
            Refuse(request, DisconnectCause.ServerFull, "the server is full");
            return;
        }
        Handshake.Request hello;
        try { hello = Handshake.ReadRequest(request.Data.GetRemainingBytesSpan()); }
        catch (ProtocolException e)
        {
            // Not one of ours: refuse without an answer, so spoofed requests get nothing back.
            log.Warning($"refused {request.RemoteEndPoint}: {e.Message}");
            request.RejectForce();
            return;
        }
        if (hello.Protocol != NetInfo.ProtocolVersion)
        {
            Refuse(request, DisconnectCause.ProtocolMismatch, $"the server speaks protocol {NetInfo.ProtocolVersion}, the client {hello.Protocol}; please update the application");
            return;
        }
        if (hello.GameVersion != settings.GameVersion)
        {
            Refuse(request, DisconnectCause.GameVersionMismatch, $"the server runs game version {settings.GameVersion}, the client {hello.GameVersion}; please update the application");
            return;
        }
        // Comes last because a successful check uses the ticket up: a client refused above for its
        // version still holds an unused one. On false the refusal has already been sent.
        if (!AdmitTicket(request, hello, out var ticket)) return;
        var peer = request.Accept();
        // Holds the ticket under the peer id until OnPeerConnected, where EnterTicketRoom takes it
        // out.
        NoteArrival(peer, ticket);
        var session = new ClientSession(peer, CleanName(hello.PlayerName), new RateLimiter(settings, Now));
        sessions[peer.Id] = session;
        peer.Tag = session;
    }

    private void Refuse(ConnectionRequest request, DisconnectCause cause, string reason)
    {
        log.Info($"refused {request.RemoteEndPoint}: {reason}");
        request.Reject(Handshake.WriteRefusal(cause, reason));
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (!sessions.TryGetValue(peer.Id, out var session)) return;
        log.Info($"connected {session} ({sessions.Count} clients)");
        writer.Reset();
        writer.WriteOp(OpCode.Welcome);
        writer.WriteString(settings.Region);
        Send(session, writer.Span);
        // EnterTicketRoom returns true even when the room could not be entered, having sent the
        // list itself, so the client doesn't get it twice.
        if (!EnterTicketRoom(session)) SendRoomList(session);
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // Runs before the session lookup, so a ticket never taken up doesn't stay behind under
        // this peer id.
        arrivals.Remove(peer.Id);
        // With the session gone from the table, IsStillInLobby turns false, and a directory answer
        // that arrives later releases its claim instead of seating the player.
        if (!sessions.Remove(peer.Id, out var session)) return;
        if (session.Room != null) LeaveRoom(session);
        log.Info($"disconnected {session}: {info.Reason} ({sessions.Count} clients)");
    }

    private void OnUnconnected(IPEndPoint endPoint, NetPacketReader reader)
    {
        var answer = Handshake.AnswerPing(reader.GetRemainingBytesSpan());
        if (answer != null) manager.SendUnconnectedMessage(answer, endPoint);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        if (peer.Tag is not ClientSession session || session.Kicked) return;
        try
        {
            var data = reader.GetRemainingBytesSpan();
            // An oversized message kicks at once, before the limiter is charged.
            if (data.Length > NetLimits.MaxClientMessageBytes)
            {
                Kick(session, $"message of {data.Length} bytes exceeds the limit of {NetLimits.MaxClientMessageBytes}");
                return;
            }
            switch (session.Limiter.Admit(data.Length, Now))
            {
                case RateLimiter.Verdict.Dropped: return;
                case RateLimiter.Verdict.Exceeded: Kick(session, "message rate limit exceeded"); return;
            }
            Dispatch(session, data);
        }
        catch (ProtocolException e) { Kick(session, $"malformed message: {e.Message}"); }
        catch (Exception e)
        {
            log.Warning($"fault while handling a message of {session}: {e.GetType().Name}: {e.Message}");
            Kick(session, "message could not be handled");
        }
    }

    /// <summary>Player names lose control characters and surrounding blanks.</summary>
    private static string CleanName(string name)
    {
        // Control characters go before the trim, so blanks behind them are trimmed too: a tab, a
        // space and "Bob" give "Bob". AdmitTicket compares this cleaned form with the ticket's
        // player.
        var cleaned = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return cleaned.Length > NetLimits.MaxPlayerNameChars ? cleaned[..NetLimits.MaxPlayerNameChars] : cleaned;
    }
}
