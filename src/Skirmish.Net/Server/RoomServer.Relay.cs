using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private readonly List<ClientSession> streamsWaiting = new();
    private double lastStreamFlush = double.NegativeInfinity;
    // A batch as it goes out, and its states put in the order of their views.
    private readonly byte[] batchDatagram = new byte[NetLimits.MaxStreamBatchBytes];
    private readonly List<QueuedState> batchStates = [];

    private void HandleRemoteCall(ClientSession session, ReadOnlySpan<byte> data, ref WireReader r)
    {
        byte flags = r.ReadByte();
        int viewId = r.ReadVarUInt(NetLimits.MaxViewId);
        string method = session.CallNames.Read(ref r);
        int argumentsAt = r.Position;
        var args = ValueCodec.ReadArguments(ref r);
        r.ExpectEnd();
        if ((flags & ~(CallFlags.Buffered | CallFlags.ToOwner)) != 0) throw new ProtocolException("unknown call flags");
        if (flags == (CallFlags.Buffered | CallFlags.ToOwner)) throw new ProtocolException("a call to a view's owner is not kept");
        if (!RequireRoom(session, OpCode.RemoteCall)) return;
        var room = session.Room!;
        // A call on a view that has just gone is not the sender's fault: it crossed the destruction.
        if (!room.Views.TryGetValue(viewId, out var view)) return;
        if (!AdmitCall(session, room, viewId, method, args)) return;

        // Relayed with the sender's actor number, the name as each receiver's connection numbers it, the same arguments.
        var arguments = data[argumentsAt..];
        if ((flags & CallFlags.ToOwner) != 0)
        {
            if (view.Owner != session) SendCall(view.Owner, session.Actor, viewId, method, arguments);
            return;
        }
        foreach (var player in room.Players)
            if (player != session) SendCall(player, session.Actor, viewId, method, arguments);

        if ((flags & CallFlags.Buffered) == 0) return;
        room.Buffered.Add(new BufferedCall(session, viewId, method, arguments.ToArray()));
        int count = room.Buffered.Count(call => call.Sender == session);
        if (count > settings.MaxBufferedCallsPerPlayer)
            room.Buffered.RemoveAt(room.Buffered.FindIndex(call => call.Sender == session));
    }

    private void SendCall(ClientSession receiver, int sender, int viewId, string method, ReadOnlySpan<byte> arguments)
    {
        if (receiver.Kicked) return;
        writer.Reset();
        writer.WriteOp(OpCode.RemoteCallRelayed);
        writer.WriteVarUInt((uint)sender);
        writer.WriteVarUInt((uint)viewId);
        receiver.CallNames.Write(writer, method);
        writer.WriteBytes(arguments);
        if (writer.Length > NetLimits.MaxServerMessageBytes) receiver.CallNames.Unsend();
        Send(receiver, writer.Span);
    }

    private void HandleStreams(ClientSession session, ReadOnlySpan<byte> data, ref WireReader r)
    {
        if (data.Length > NetLimits.MaxStreamDatagramBytes) throw new ProtocolException("stream datagram too large");
        uint tick = r.ReadVarUInt();
        if (r.Remaining == 0) throw new ProtocolException("empty stream datagram");
        int statesAt = r.Position;
        var check = r;
        while (check.Remaining > 0) ReadOwnState(ref check, out _, out _);

        // Streams are unreliable and frequent: outside a room they are simply late, not an error.
        var room = session.Room;
        if (room == null) return;
        // A datagram overtaken on the way carries older states than those already relayed (several of one tick may follow each other).
        if (session.HasStreamTick && (int)(tick - session.LastStreamTick) < 0) return;
        session.HasStreamTick = true;
        session.LastStreamTick = tick;

        // A client names only its own views (its actor number × 1000 + n), so the sender needs no check of ownership
        // and travels on as the owner part of each view's identifier. States of views that are not (or no longer)
        // in the room are not relayed: receivers would drop them.
        Span<byte> record = stackalloc byte[5 + NetLimits.MaxStreamDatagramBytes];
        int ownerLength = WireWriter.WriteVarUInt(record, (uint)session.Actor);
        var states = new WireReader(data[statesAt..]);
        while (states.Remaining > 0)
        {
            int from = states.Position;
            ReadOwnState(ref states, out int number, out int length);
            int viewId = session.Actor * NetLimits.ViewIdsPerActor + number;
            // An empty state says nothing (a client sends none): relayed batches have no room for one.
            if (length == 0 || !room.Views.ContainsKey(viewId)) continue;
            var state = data.Slice(statesAt + from, states.Position - from);
            if (room.Guard != null && !AdmitState(session, room, viewId, StateBytes(state))) continue;
            state.CopyTo(record[ownerLength..]);
            var relayed = record[..(ownerLength + state.Length)];
            foreach (var player in room.Players)
                if (player != session) QueueStreams(player, relayed);
        }
    }

    // Copies that missed a state ask for the whole state; their owner is told, at most once a flush interval for a
    // view, however many copies asked. Like streams, asks outside a room are late, not wrong.
    private void HandleAskWholeStates(ClientSession session, ref WireReader r)
    {
        int count = r.ReadVarUInt(NetLimits.MaxWholeStateAsks);
        Span<int> asked = stackalloc int[count];
        for (int i = 0; i < count; i++) asked[i] = r.ReadVarUInt(NetLimits.MaxViewId);
        r.ExpectEnd();
        var room = session.Room;
        if (room == null) return;
        foreach (int viewId in asked)
            if (room.Views.TryGetValue(viewId, out var view) && view.Owner != session) AskWholeState(view);
    }

    private void AskWholeState(ServerView view)
    {
        if (Now - view.WholeStateAskedAt < settings.StreamFlushInterval) return;
        view.WholeStateAskedAt = Now;
        Span<byte> message = stackalloc byte[8];
        message[0] = (byte)OpCode.WholeStatesAsked;
        message[1] = 1;
        int length = 2 + WireWriter.WriteVarUInt(message[2..], (uint)(view.ViewId % NetLimits.ViewIdsPerActor));
        Send(view.Owner, message[..length], reliable: false);
    }

    // One state as its owner sends it: its header (the view's number within the owner's range and a length), the bytes.
    private static void ReadOwnState(ref WireReader r, out int number, out int length)
    {
        StateHeader.Read(ref r, out number, out length);
        r.ReadBytes(length);
    }

    // Streams wait for the end of the pump, so a receiver gets one datagram with every state that came in meanwhile
    // instead of one per sender; a batch that would grow past what one datagram carries goes out first. The states
    // wait as they came (owner, header, bytes); the batch puts them in the order of their views as it goes out.
    private void QueueStreams(ClientSession receiver, ReadOnlySpan<byte> record)
    {
        if (receiver.Kicked) return;
        var r = new WireReader(record);
        int owner = r.ReadVarUInt(NetLimits.MaxActorNumber);
        StateHeader.Read(ref r, out int number, out int length);
        int most = RelayedStateHead.MaxLength(owner, number, length) + length;
        int limit = System.Math.Min(NetLimits.MaxStreamBatchBytes, receiver.Peer.MaxUnreliableBytes);
        if (receiver.StreamBatchParts > 0 && (receiver.StreamBatchMost + most > limit || receiver.StreamBatchLength + record.Length > receiver.StreamBatch.Length))
            FlushStreams(receiver);
        if (receiver.StreamBatchParts == 0)
        {
            receiver.StreamBatchLength = 0;
            receiver.StreamBatchMost = BatchHeaderMostBytes;
            streamsWaiting.Add(receiver);
        }
        record.CopyTo(receiver.StreamBatch.AsSpan(receiver.StreamBatchLength));
        receiver.StreamBatchLength += record.Length;
        receiver.StreamBatchMost += most;
        receiver.StreamBatchParts++;
    }

    // The op code and the receiver's 16-bit batch number.
    private const int BatchHeaderMostBytes = 3;

    private readonly record struct QueuedState(int Owner, int Number, int Offset, int Length, int Order) : IComparable<QueuedState>
    {
        // By view, and a view's states in the order they came.
        public int CompareTo(QueuedState other) =>
            Owner != other.Owner ? Owner.CompareTo(other.Owner) : Number != other.Number ? Number.CompareTo(other.Number) : Order.CompareTo(other.Order);
    }

    private void FlushStreams(ClientSession receiver)
    {
        if (receiver.StreamBatchParts == 0) return;
        batchStates.Clear();
        var r = new WireReader(receiver.StreamBatch.AsSpan(0, receiver.StreamBatchLength));
        while (r.Remaining > 0)
        {
            int owner = r.ReadVarUInt(NetLimits.MaxActorNumber);
            StateHeader.Read(ref r, out int number, out int length);
            batchStates.Add(new QueuedState(owner, number, r.Position, length, batchStates.Count));
            r.ReadBytes(length);
        }
        batchStates.Sort();

        var into = batchDatagram.AsSpan();
        into[0] = (byte)OpCode.StreamsBatch;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(into[1..], receiver.StreamBatchNumber++);
        int at = 3;
        var head = new RelayedStateHead();
        foreach (var state in batchStates)
        {
            at += head.Write(into[at..], state.Owner, state.Number, state.Length);
            receiver.StreamBatch.AsSpan(state.Offset, state.Length).CopyTo(into[at..]);
            at += state.Length;
        }
        Send(receiver, into[..at], reliable: false);
        receiver.StreamBatchParts = 0;
        receiver.StreamBatchLength = 0;
    }

    /// <summary>Sends every receiver the streams batched for it, once the flush interval has passed.</summary>
    private void FlushAllStreams()
    {
        if (streamsWaiting.Count == 0) return;
        double now = Now;
        if (now - lastStreamFlush < settings.StreamFlushInterval) return;
        lastStreamFlush = now;
        for (int i = 0; i < streamsWaiting.Count; i++) FlushStreams(streamsWaiting[i]);
        streamsWaiting.Clear();
    }
}
