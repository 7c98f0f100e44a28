using Skirmish.Net.Protocol;

namespace Skirmish.Net.Server;

public sealed partial class RoomServer
{
    private void HandleRemoteCall(ClientSession session, ReadOnlySpan<byte> data, ref WireReader r)
    {
        byte flags = r.ReadByte();
        int viewId = r.ReadInt();
        string method = r.ReadString(NetLimits.MaxIdentifierChars);
        var args = ValueCodec.ReadArguments(ref r);
        r.ExpectEnd();
        if ((flags & ~CallFlags.Buffered) != 0) throw new ProtocolException("unknown call flags");
        if (!RequireRoom(session, OpCode.RemoteCall)) return;
        var room = session.Room!;
        // A call on a view that has just gone is not the sender's fault: it crossed the destruction.
        if (!room.Views.ContainsKey(viewId)) return;
        if (!AdmitCall(session, room, viewId, method, args)) return;

        // Relayed as the same bytes with the sender's actor number in place of the flags.
        var message = new byte[data.Length + 3];
        message[0] = (byte)OpCode.RemoteCallRelayed;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(message.AsSpan(1), session.Actor);
        data[2..].CopyTo(message.AsSpan(5));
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
        r.ReadUInt();
        int count = r.ReadByte();
        if (count == 0) throw new ProtocolException("empty stream datagram");
        var room = session.Room;
        bool allOwned = true;
        int refusedView = 0;
        for (int i = 0; i < count; i++)
        {
            int viewId = r.ReadInt();
            int length = r.ReadUShort();
            if (length > NetLimits.MaxViewStateBytes) throw new ProtocolException("view state too large");
            r.ReadBytes(length);
            // Unknown views are passed on (receivers drop them): they may have just been destroyed.
            if (room != null && room.Views.TryGetValue(viewId, out var view) && view.Owner != session)
            {
                allOwned = false;
                refusedView = viewId;
            }
        }
        r.ExpectEnd();
        // Streams are unreliable and frequent: outside a room they are simply late, not an error.
        if (room == null) return;
        if (!allOwned)
        {
            SendFailure(session, OpCode.Streams, FailureCode.NotViewOwner, $"actor {session.Actor} streamed for view {refusedView} it does not own");
            return;
        }
        Span<byte> message = stackalloc byte[data.Length + 4];
        message[0] = (byte)OpCode.StreamsRelayed;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(message[1..], session.Actor);
        data[1..].CopyTo(message[5..]);
        SendToOthers(room, session, message, reliable: false);
    }
}
