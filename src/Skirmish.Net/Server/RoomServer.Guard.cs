using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

// The plug-in point of the claim guard: each call, property set, scene load, new view and streamed state passes it
// before the relay; refusals are logged and counted, and a client refused too often within the window is
// disconnected. What a guard does through its room (properties set, calls sent, players disconnected) is here too.
public sealed partial class RoomServer
{
    /// <summary>Claims refused by the rooms' guards since the start.</summary>
    public int RefusedClaimCount { get; private set; }

    /// <summary>Claims the rooms' guards judged since the start: calls, property sets, scene loads and views.</summary>
    public long JudgedClaimCount { get; private set; }

    /// <summary>Streamed states the rooms' guards judged since the start.</summary>
    public long JudgedStateCount { get; private set; }

    // The guard reads each streamed state through this reader, over a copy of the state's bytes.
    private readonly StateReader guardReader = new();
    private readonly byte[] guardState = new byte[NetLimits.MaxViewStateBytes];
    private readonly List<ServerRoom> guardedRooms = [];

    private bool AdmitCall(ClientSession session, ServerRoom room, int viewId, string method, object[] args)
    {
        if (room.Guard == null) return true;
        JudgedClaimCount++;
        int owner = room.OwnerOfView(viewId);
        string? reason = room.Guard.CheckCall(room, new CallClaim(session.Actor, viewId, owner, method, args, Now));
        if (reason == null) return true;
        Refused(session, room, $"call \"{method}\" on view {viewId}", reason);
        SendFailure(session, OpCode.RemoteCall, FailureCode.ClaimRefused, $"{method} refused: {reason}");
        return false;
    }

    private bool AdmitProperties(ClientSession session, ServerRoom room, int target, Dictionary<string, object> properties)
    {
        if (room.Guard == null) return true;
        JudgedClaimCount++;
        string? reason = room.Guard.CheckProperties(room, new PropertyClaim(session.Actor, target, properties, Now));
        if (reason == null) return true;
        Refused(session, room, $"property set for actor {target}", reason);
        SendFailure(session, OpCode.SetProperties, FailureCode.ClaimRefused, $"property set refused: {reason}");
        return false;
    }

    private bool AdmitScene(ClientSession session, ServerRoom room, int scene)
    {
        if (room.Guard == null) return true;
        JudgedClaimCount++;
        string? reason = room.Guard.CheckScene(room, session.Actor, scene, Now);
        if (reason == null) return true;
        Refused(session, room, $"scene load {scene}", reason);
        SendFailure(session, OpCode.LoadScene, FailureCode.ClaimRefused, $"scene load refused: {reason}");
        return false;
    }

    private bool AdmitView(ClientSession session, ServerRoom room, int viewId, string template, System.Numerics.Vector3 position)
    {
        if (room.Guard == null) return true;
        JudgedClaimCount++;
        string? reason = room.Guard.CheckView(room, new ViewClaim(session.Actor, viewId, template, position, Now));
        if (reason == null) return true;
        Refused(session, room, $"view {viewId} of {ClientText.ForLog(template)}", reason);
        SendFailure(session, OpCode.Instantiate, FailureCode.ClaimRefused, $"view refused: {reason}");
        return false;
    }

    private bool AdmitState(ClientSession session, ServerRoom room, int viewId, ReadOnlySpan<byte> state)
    {
        if (room.Guard == null) return true;
        JudgedStateCount++;
        state.CopyTo(guardState);
        guardReader.Reset(guardState, 0, state.Length, session.Actor);
        string? reason = room.Guard.CheckState(room, session.Actor, viewId, guardReader, Now);
        if (reason == null) return true;
        Refused(session, room, $"state of view {viewId}", reason);
        return false;
    }

    // A relayed state's record is its header (the view's number and a length), then the bytes the owner's codec wrote.
    private static ReadOnlySpan<byte> StateBytes(ReadOnlySpan<byte> record)
    {
        var r = new WireReader(record);
        StateHeader.Read(ref r, out _, out int length);
        return record.Slice(r.Position, length);
    }

    // The property set as the guard left it, kept in its wire form; true when that differs from what was sent.
    private bool KeepGuardedProperties(ClientSession session, Dictionary<string, object> properties)
    {
        var encoded = new WireWriter(session.Properties.Length + 16);
        ValueCodec.WriteProperties(encoded, properties);
        if (encoded.Span.SequenceEqual(session.Properties)) return false;
        session.Properties = encoded.ToArray();
        return true;
    }

    private void Refused(ClientSession session, ServerRoom room, string what, string reason)
    {
        RefusedClaimCount++;
        session.RefusedClaimTotal++;
        log.Warning($"refused {what} from {session} (actor {session.Actor}, room {ClientText.ForLog(room.Name)}, {session.RefusedClaimTotal} refused from it): {reason}");
        var times = session.RefusedClaims;
        times.Enqueue(Now);
        while (times.Count > 0 && Now - times.Peek() > settings.RefusedClaimWindowSeconds) times.Dequeue();
        if (times.Count >= settings.RefusedClaimsBeforeDisconnect)
            Kick(session, $"{times.Count} claims refused within {settings.RefusedClaimWindowSeconds:0.#} s, the last: {reason}");
    }

    /// <summary>Each guarded room's timed judgement, once a pump.</summary>
    private void TickGuards()
    {
        guardedRooms.Clear();
        foreach (var room in rooms.Values)
            if (room.Guard != null) guardedRooms.Add(room);
        double now = Now;
        foreach (var room in guardedRooms) room.Guard!.Tick(room, now);
        guardedRooms.Clear();
    }

    // ---- what a guard does through its room ----

    internal void GuardSetProperties(ServerRoom room, int actor, IReadOnlyDictionary<string, object> changes)
    {
        var player = room.Players.Find(p => p.Actor == actor);
        if (player == null || player.Kicked) return;
        var reader = new WireReader(player.Properties);
        var properties = ValueCodec.ReadProperties(ref reader);
        foreach (var (key, value) in changes) properties[key] = value;
        var encoded = new WireWriter(64);
        ValueCodec.WriteProperties(encoded, properties);
        if (encoded.Length > NetLimits.MaxPropertySetBytes) return;
        player.Properties = encoded.ToArray();
        SendProperties(room, player, except: null);
    }

    internal void GuardSendCall(ServerRoom room, int asActor, int viewId, string method, object[] arguments)
    {
        if (!room.Views.ContainsKey(viewId)) return;
        var message = new WireWriter(32 + method.Length);
        message.WriteOp(OpCode.RemoteCallRelayed);
        message.WriteInt(asActor);
        message.WriteInt(viewId);
        message.WriteString(method);
        ValueCodec.WriteArguments(message, arguments);
        foreach (var player in room.Players) Send(player, message.Span);
        log.Info($"room {ClientText.ForLog(room.Name)}: its guard sent \"{method}\" on view {viewId} in the name of actor {asActor}");
    }

    internal void GuardDisconnect(ServerRoom room, int actor, string reason)
    {
        var player = room.Players.Find(p => p.Actor == actor);
        if (player != null) Kick(player, $"the room's guard: {reason}");
    }

    private void SendProperties(ServerRoom room, ClientSession player, ClientSession? except)
    {
        writer.Reset();
        writer.WriteOp(OpCode.PropertiesChanged);
        writer.WriteInt(player.Actor);
        writer.WriteBytes(player.Properties);
        foreach (var other in room.Players)
            if (other != except) Send(other, writer.Span);
    }
}
