using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private readonly List<ClientSession> streamsWaiting = new();
    private double lastStreamFlush = double.NegativeInfinity;

    private void HandleRemoteCall(ClientSession session, ReadOnlySpan<byte> data, ref WireReader r)
    {
        byte flags = r.ReadByte();
        int viewId = r.ReadInt();
        string method = r.ReadString(NetLimits.MaxIdentifierChars);
        var args = ValueCodec.ReadArguments(ref r);
        r.ExpectEnd();
        if ((flags & ~(CallFlags.Buffered | CallFlags.ToOwner)) != 0) throw new ProtocolException("unknown call flags");
        if (flags == (CallFlags.Buffered | CallFlags.ToOwner)) throw new ProtocolException("a call to a view's owner is not kept");
        if (!RequireRoom(session, OpCode.RemoteCall)) return;
        var room = session.Room!;
        // A call on a view that has just gone is not the sender's fault: it crossed the destruction.
        if (!room.Views.TryGetValue(viewId, out var view)) return;
        if (!AdmitCall(session, room, viewId, method, args)) return;

        // Relayed as the same bytes with the sender's actor number in place of the flags.
        var message = new byte[data.Length + 3];
        message[0] = (byte)OpCode.RemoteCallRelayed;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(1), session.Actor);
        data[2..].CopyTo(message.AsSpan(5));
        if ((flags & CallFlags.ToOwner) != 0)
        {
            if (view.Owner != session) Send(view.Owner, message, reliable: true);
            return;
        }
        SendToOthers(room, session, message);

        if ((flags & CallFlags.Buffered) == 0) return;
        room.Buffered.Add(new BufferedCall(session, viewId, message));
        int count = room.Buffered.Count(call => call.Sender == session);
        if (count > settings.MaxBufferedCallsPerPlayer)
            room.Buffered.RemoveAt(room.Buffered.FindIndex(call => call.Sender == session));
    }

    private void HandleStreams(ClientSession session, ReadOnlySpan<byte> data, ref WireReader r)
    {
        if (data.Length > NetLimits.MaxStreamDatagramBytes) throw new ProtocolException("stream datagram too large");
        uint tick = r.ReadVarUInt();
        if (r.Remaining == 0) throw new ProtocolException("empty stream datagram");
        int statesAt = r.Position;
        var check = r;
        while (check.Remaining > 0) ReadOwnState(ref check, out _);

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
            ReadOwnState(ref states, out int number);
            int viewId = session.Actor * NetLimits.ViewIdsPerActor + number;
            if (!room.Views.ContainsKey(viewId)) continue;
            var state = data.Slice(statesAt + from, states.Position - from);
            if (room.Guard != null && !AdmitState(session, room, viewId, StateBytes(state))) continue;
            state.CopyTo(record[ownerLength..]);
            var relayed = record[..(ownerLength + state.Length)];
            foreach (var player in room.Players)
                if (player != session) QueueStreams(player, relayed);
        }
    }

    // One state as its owner sends it: its header (the view's number within the owner's range and a length), the bytes.
    private static void ReadOwnState(ref WireReader r, out int number)
    {
        StateHeader.Read(ref r, out number, out int length);
        r.ReadBytes(length);
    }

    // Streams wait for the end of the pump, so a receiver gets one datagram with every state that came in meanwhile
    // instead of one per sender; a batch that would grow past what one datagram carries goes out first.
    private void QueueStreams(ClientSession receiver, ReadOnlySpan<byte> record)
    {
        if (receiver.Kicked) return;
        int limit = System.Math.Min(NetLimits.MaxStreamBatchBytes, receiver.Peer.MaxUnreliableBytes);
        if (receiver.StreamBatchParts > 0 && receiver.StreamBatchLength + record.Length > limit)
            FlushStreams(receiver);
        if (receiver.StreamBatchParts == 0)
        {
            receiver.StreamBatch[0] = (byte)OpCode.StreamsBatch;
            receiver.StreamBatchLength = BatchHeaderBytes;
            streamsWaiting.Add(receiver);
        }
        record.CopyTo(receiver.StreamBatch.AsSpan(receiver.StreamBatchLength));
        receiver.StreamBatchLength += record.Length;
        receiver.StreamBatchParts++;
    }

    // The op code and the receiver's 16-bit batch number.
    private const int BatchHeaderBytes = 3;

    private void FlushStreams(ClientSession receiver)
    {
        if (receiver.StreamBatchParts == 0) return;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(receiver.StreamBatch.AsSpan(1), receiver.StreamBatchNumber++);
        Send(receiver, receiver.StreamBatch.AsSpan(0, receiver.StreamBatchLength), reliable: false);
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
