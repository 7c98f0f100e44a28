using System.Net;
using LiteNetLib;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private readonly Dictionary<IPAddress, int> clientsPerAddress = [];
    private double lastIdleCheck = double.NegativeInfinity;

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (manager.ConnectedPeersCount >= settings.MaxClients)
        {
            Refuse(request, DisconnectCause.ServerFull, "the server is full");
            return;
        }
        if (clientsPerAddress.GetValueOrDefault(request.RemoteEndPoint.Address) >= settings.MaxClientsPerAddress)
        {
            Refuse(request, DisconnectCause.ServerFull, $"the server takes at most {settings.MaxClientsPerAddress} connections from one address");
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
            Refuse(request, DisconnectCause.GameVersionMismatch, $"the server runs game version {settings.GameVersion}, the client {ClientText.ForLog(hello.GameVersion)}; please update the application");
            return;
        }
        if (!AdmitTicket(request, hello, out var ticket)) return;
        var peer = request.Accept();
        NoteArrival(peer, ticket);
        peer.Tag = Accept(peer.Id, new PeerLink(peer), hello.PlayerName);
    }

    /// <summary>Takes a client in under its connection's number (a fuzzing harness calls this with a stand-in link).</summary>
    internal ClientSession Accept(int id, IClientLink link, string playerName)
    {
        var session = new ClientSession(link, CleanName(playerName), new RateLimiter(settings, Now)) { LastRequestTime = Now, Id = id };
        sessions[id] = session;
        clientsPerAddress[link.Address] = clientsPerAddress.GetValueOrDefault(link.Address) + 1;
        return session;
    }

    private void Refuse(ConnectionRequest request, DisconnectCause cause, string reason)
    {
        log.Info($"refused {request.RemoteEndPoint}: {reason}");
        request.Reject(Handshake.WriteRefusal(cause, reason));
    }

    private void OnPeerConnected(NetPeer peer) => Connected(peer.Id);

    /// <summary>A client's connection is up: it gets the welcome and the room list.</summary>
    internal void Connected(int id)
    {
        if (!sessions.TryGetValue(id, out var session)) return;
        log.Info($"connected {session} ({sessions.Count} clients)");
        writer.Reset();
        writer.WriteOp(OpCode.Welcome);
        writer.WriteString(settings.Region);
        Send(session, writer.Span);
        if (!EnterTicketRoom(session)) SendRoomList(session);
    }

    // A client that closed its connection, or was sent away, chose to go; any other end is a drop, whose place is kept.
    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) =>
        Disconnected(peer.Id, info.Reason.ToString(), dropped: info.Reason is not (DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled));

    /// <summary>Forgets a client whose connection ended; a client that <paramref name="dropped"/> out of a room has its place kept there.</summary>
    internal void Disconnected(int id, string reason, bool dropped = false)
    {
        arrivals.Remove(id);
        if (!sessions.Remove(id, out var session)) return;
        int fromAddress = clientsPerAddress.GetValueOrDefault(session.Peer.Address) - 1;
        if (fromAddress > 0) clientsPerAddress[session.Peer.Address] = fromAddress;
        else clientsPerAddress.Remove(session.Peer.Address);
        // Streams batched for a client that has gone are dropped with it.
        session.StreamBatchParts = 0;
        session.StreamBatchLength = 0;
        if (session.Room != null)
        {
            if (dropped && !session.Kicked) HoldSeat(session);
            LeaveRoom(session);
        }
        log.Info($"disconnected {session}: {reason} ({sessions.Count} clients)");
    }

    private void OnUnconnected(IPEndPoint endPoint, NetPacketReader reader)
    {
        var answer = Handshake.AnswerPing(reader.GetRemainingBytesSpan());
        if (answer != null) manager.SendUnconnectedMessage(answer, endPoint);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        if (peer.Tag is ClientSession session) Receive(session, reader.GetRemainingBytesSpan());
    }

    /// <summary>One message of a client: checked, limited, then handled; whatever it holds, it only ever costs the sender its connection.</summary>
    internal void Receive(ClientSession session, ReadOnlySpan<byte> data)
    {
        if (session.Kicked) return;
        try
        {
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
            session.LastRequestTime = Now;
            Dispatch(session, data);
        }
        catch (ProtocolException e) { Kick(session, $"malformed message: {e.Message}"); }
        catch (Exception e)
        {
            log.Warning($"fault while handling a message of {session}: {e.GetType().Name}: {e.Message}");
            Kick(session, "message could not be handled");
        }
    }

    private static string CleanName(string name) => ClientText.Clean(name, NetLimits.MaxPlayerNameChars);

    // A connection that only sits in the lobby holds a place an honest player may need.
    private void DropIdleLobbyClients()
    {
        if (Now - lastIdleCheck < 1) return;
        lastIdleCheck = Now;
        foreach (var session in sessions.Values)
        {
            if (!session.InLobby || session.Kicked || Now - session.LastRequestTime < settings.LobbyIdleSeconds) continue;
            session.Kicked = true;
            log.Info($"disconnecting {session}: idle in the lobby for {settings.LobbyIdleSeconds:0} s");
            session.Peer.Disconnect(Handshake.WriteRefusal(DisconnectCause.Idle, $"no request in the lobby for {settings.LobbyIdleSeconds:0} s"));
        }
    }
}
