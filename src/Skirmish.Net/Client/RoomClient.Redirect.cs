using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

// A region may run several room servers; a request for a room another one holds is answered with that server's
// address and a ticket. The client moves over on its own: the game sees only the join, a little later.
public sealed partial class RoomClient
{
    private bool redirecting;

    private void HandleRedirect(ref WireReader r)
    {
        string address = r.ReadString(NetLimits.MaxRoomNameChars);
        int length = r.ReadUShort();
        if (length > NetLimits.MaxTicketBytes) throw new ProtocolException("room ticket too large");
        var ticket = r.ReadBytes(length).ToArray();
        r.ExpectEnd();
        if (State != ClientState.JoiningRoom) return;
        if (!RegionSettings.TryParseAddress(address, out var endPoint))
        {
            EndConnection(DisconnectCause.ServerUnreachable, $"the room's server address \"{address}\" is not usable");
            return;
        }
        Write($"the room is on {address}: moving there");
        var old = server;
        // Forget the old server first, so its disconnection is not taken for the end of this connection.
        server = null;
        old?.Disconnect();
        redirecting = true;
        server = manager.Connect(endPoint, Handshake.WriteRequest(gameVersion, playerName, ticket));
        sentSomething = true;
    }

    /// <summary>Connects straight to a node with a ticket, as a redirect would (tests).</summary>
    internal void ConnectWithTicket(string version, System.Net.IPEndPoint endPoint, byte[] ticket)
    {
        if (!BeginConnect(version)) return;
        Region = PreferredRegion;
        State = ClientState.JoiningRoom;
        redirecting = true;
        server = manager.Connect(endPoint, Handshake.WriteRequest(gameVersion, playerName, ticket));
        sentSomething = true;
        Flush();
    }

    /// <summary>The welcome of the server a redirect led to: the join goes on, the lobby is not entered.</summary>
    private bool WelcomeAfterRedirect()
    {
        if (!redirecting) return false;
        redirecting = false;
        return true;
    }
}
