namespace Skirmish.Net.Server;

// The plug-in point of the claim guard: each call and property set passes it before the relay; refusals are logged
// and counted, and a client refused too often within the window is disconnected.
public sealed partial class RoomServer
{
    /// <summary>Claims refused by the rooms' guards since the start.</summary>
    public int RefusedClaimCount { get; private set; }

    private bool AdmitCall(ClientSession session, ServerRoom room, int viewId, string method, object[] args)
    {
        if (room.Guard == null) return true;
        int owner = room.OwnerOfView(viewId);
        string? reason = room.Guard.CheckCall(room, new CallClaim(session.Actor, viewId, owner, method, args, Now));
        if (reason == null) return true;
        Refused(session, room, $"call \"{method}\" on view {viewId}", reason);
        SendFailure(session, Protocol.OpCode.RemoteCall, Protocol.FailureCode.ClaimRefused, $"{method} refused: {reason}");
        return false;
    }

    private bool AdmitProperties(ClientSession session, ServerRoom room, int target, Dictionary<string, object> properties)
    {
        if (room.Guard == null) return true;
        string? reason = room.Guard.CheckProperties(room, new PropertyClaim(session.Actor, target, properties, Now));
        if (reason == null) return true;
        Refused(session, room, $"property set for actor {target}", reason);
        SendFailure(session, Protocol.OpCode.SetProperties, Protocol.FailureCode.ClaimRefused, $"property set refused: {reason}");
        return false;
    }

    private void Refused(ClientSession session, ServerRoom room, string what, string reason)
    {
        RefusedClaimCount++;
        log.Warning($"refused {what} from {session} (actor {session.Actor}, room \"{room.Name}\"): {reason}");
        var times = session.RefusedClaims;
        times.Enqueue(Now);
        while (times.Count > 0 && Now - times.Peek() > settings.RefusedClaimWindowSeconds) times.Dequeue();
        if (times.Count >= settings.RefusedClaimsBeforeDisconnect)
            Kick(session, $"{times.Count} claims refused within {settings.RefusedClaimWindowSeconds:0.#} s, the last: {reason}");
    }
}
