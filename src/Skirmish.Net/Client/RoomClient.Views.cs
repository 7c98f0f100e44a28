using System.Buffers.Binary;
using System.Numerics;
using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    private readonly Dictionary<int, NetView> views = [];
    private readonly StateWriter stateWriter = new();
    private readonly StateReader stateReader = new();
    private readonly WireWriter streamDatagram = new(NetLimits.MaxStreamDatagramBytes + 64);
    private uint streamTick;
    private uint newestStreamBatch;
    private bool hasStreamBatch;
    private double nextStreamTime;

    /// <summary>Raised when another player's networked object was created; the game builds it and sets the view's handlers.</summary>
    public event Action<NetView>? ViewInstantiated;
    /// <summary>Raised when another player's networked object was destroyed (also when its owner left).</summary>
    public event Action<NetView>? ViewDestroyed;

    /// <summary>Every networked object of the room known here, by view identifier.</summary>
    public IReadOnlyDictionary<int, NetView> Views => views;
    /// <summary>States dropped because a newer one of the same view had already been read.</summary>
    public long StaleStatesDropped { get; private set; }
    /// <summary>States read into views.</summary>
    public long StatesRead { get; private set; }

    /// <summary>The view with that identifier, or null.</summary>
    public NetView? FindView(int viewId) => views.GetValueOrDefault(viewId);

    /// <summary>
    /// Creates a networked object of this player on every client: returns its view at once (the
    /// game builds the object here itself); the others get <see cref="ViewInstantiated"/>. Null
    /// outside a room or when the player's 999 view identifiers are all in use.
    /// </summary>
    public NetView? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0)
    {
        if (!InRoom || LocalPlayer == null) { Write($"instantiate of {templateName} ignored: not in a room"); return null; }
        if (templateName.Length is 0 or > NetLimits.MaxIdentifierChars) throw new ArgumentException("template names have 1 to 64 characters", nameof(templateName));
        int viewId = NextFreeViewId();
        if (viewId == 0) { Write($"instantiate of {templateName} refused: no view identifier left"); return null; }
        var view = new NetView(viewId, LocalPlayer.ActorNumber, true, templateName, position, rotation, group);
        views.Add(viewId, view);
        writer.Reset();
        writer.WriteOp(OpCode.Instantiate);
        writer.WriteInt(viewId);
        writer.WriteString(templateName);
        writer.WriteVector3(position);
        writer.WriteQuaternion(rotation);
        writer.WriteByte(group);
        Send(writer.Span);
        return view;
    }

    private int NextFreeViewId()
    {
        int first = LocalPlayer!.ActorNumber * NetLimits.ViewIdsPerActor;
        for (int n = 1; n < NetLimits.ViewIdsPerActor; n++)
            if (!views.ContainsKey(first + n)) return first + n;
        return 0;
    }

    /// <summary>Destroys one of this player's networked objects on every client (the game destroys its own copy). False when the view is not ours.</summary>
    public bool Destroy(NetView view)
    {
        if (!InRoom || !view.IsMine || !views.Remove(view.ViewId)) return false;
        writer.Reset();
        writer.WriteOp(OpCode.Destroy);
        writer.WriteInt(view.ViewId);
        Send(writer.Span);
        return true;
    }

    /// <summary>
    /// Calls <paramref name="name"/> on the same view on every other client with typed arguments
    /// (int, float, bool, text, 2D/3D vector, quaternion, float[] and int[]); a buffered call also
    /// reaches players who join later, until its sender leaves. Throws <see cref="ArgumentException"/>
    /// for an unsupported argument; false outside a room.
    /// </summary>
    public bool SendRemoteCall(NetView view, string name, bool buffered, params object?[] args) =>
        SendCall(view, name, buffered ? CallFlags.Buffered : (byte)0, args);

    /// <summary>
    /// Calls <paramref name="name"/> on the view's owner alone, for a call only the owner acts on (never kept for
    /// later joiners; nothing is sent when the view is this player's own). Otherwise as <see cref="SendRemoteCall"/>.
    /// </summary>
    public bool SendRemoteCallToOwner(NetView view, string name, params object?[] args) =>
        !view.IsMine && SendCall(view, name, CallFlags.ToOwner, args);

    private bool SendCall(NetView view, string name, byte flags, object?[] args)
    {
        if (!InRoom) return false;
        if (name.Length is 0 or > NetLimits.MaxIdentifierChars) throw new ArgumentException("call names have 1 to 64 characters", nameof(name));
        writer.Reset();
        writer.WriteOp(OpCode.RemoteCall);
        writer.WriteByte(flags);
        writer.WriteInt(view.ViewId);
        writer.WriteString(name);
        ValueCodec.WriteArguments(writer, args);
        if (writer.Length > NetLimits.MaxClientMessageBytes) throw new ArgumentException($"the call is larger than {NetLimits.MaxClientMessageBytes} bytes");
        Send(writer.Span);
        return true;
    }

    /// <summary>
    /// Writes and sends one network tick's states of this player's observed views now. A view that writes nothing
    /// this tick (its state did not change) sends nothing; the sender is implied by the views' numbers.
    /// </summary>
    internal void SendStreamsNow()
    {
        if (!InRoom) return;
        streamTick++;
        bool open = false;
        foreach (var view in views.Values)
        {
            if (!view.IsMine || view.Observer == null) continue;
            stateWriter.Wire.Reset();
            try { view.Observer.WriteState(stateWriter); }
            catch (Exception e) { Write($"state write of {view} failed: {e.Message}"); continue; }
            int length = stateWriter.Length;
            if (length == 0) continue;
            if (length > NetLimits.MaxViewStateBytes) { Write($"state of {view} is {length} bytes, over {NetLimits.MaxViewStateBytes}: not sent"); continue; }
            int number = view.ViewId % NetLimits.ViewIdsPerActor;
            int record = StateHeader.Length(number, length) + length;
            if (open && streamDatagram.Length + record > NetLimits.MaxStreamDatagramBytes)
            {
                Send(streamDatagram.Span, reliable: false);
                open = false;
            }
            if (!open)
            {
                streamDatagram.Reset();
                streamDatagram.WriteOp(OpCode.Streams);
                streamDatagram.WriteVarUInt(streamTick);
                open = true;
            }
            StateHeader.Write(streamDatagram, number, length);
            streamDatagram.WriteBytes(stateWriter.Wire.Span);
        }
        if (open) Send(streamDatagram.Span, reliable: false);
    }

    private void HandleInstantiated(ref WireReader r)
    {
        int viewId = r.ReadInt();
        int owner = r.ReadInt();
        string template = r.ReadString(NetLimits.MaxIdentifierChars);
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        byte group = r.ReadByte();
        if (views.ContainsKey(viewId)) return;
        var view = new NetView(viewId, owner, false, template, position, rotation, group);
        views.Add(viewId, view);
        Raise(ViewInstantiated, view);
    }

    private void HandleDestroyed(ref WireReader r)
    {
        int viewId = r.ReadInt();
        if (!views.Remove(viewId, out var view)) return;
        Raise(ViewDestroyed, view);
    }

    private void HandleRemoteCall(ref WireReader r)
    {
        int sender = r.ReadInt();
        int viewId = r.ReadInt();
        string name = r.ReadString(NetLimits.MaxIdentifierChars);
        var args = ValueCodec.ReadArguments(ref r);
        var view = FindView(viewId);
        if (view?.CallTarget == null) { Write($"remote call {name} on view {viewId} dropped: no target"); return; }
        var call = new RemoteCall(view, name, args, sender);
        try { view.CallTarget.OnRemoteCall(call); }
        catch (Exception e) { Write($"remote call {name} on {view} failed: {e}"); }
    }

    /// <summary>
    /// Reads a batch of relayed states. The whole batch is checked before any state is read, so a malformed one
    /// changes nothing; states of views unknown here (just destroyed, or not created yet) are skipped.
    /// </summary>
    private void HandleStreamsBatch(byte[] message, ref WireReader r)
    {
        ushort number = r.ReadUShort();
        if (r.Remaining == 0) throw new ProtocolException("empty stream batch");
        var check = r;
        while (check.Remaining > 0) ReadStateRecord(ref check, out _, out _, out _);

        // Batches are numbered per receiver in 16 bits; the full number is the one nearest the newest seen.
        uint batch = hasStreamBatch ? newestStreamBatch + (uint)(short)(number - (ushort)newestStreamBatch) : number;
        if (!hasStreamBatch || (int)(batch - newestStreamBatch) > 0) newestStreamBatch = batch;
        hasStreamBatch = true;

        while (r.Remaining > 0)
        {
            ReadStateRecord(ref r, out int viewId, out int offset, out int length);
            var view = FindView(viewId);
            if (view == null || view.IsMine || view.Observer == null) continue;
            // Unreliable datagrams may arrive out of order: a state from an older batch than the last one read is
            // stale. States of one view within a batch are in the order their owner sent them.
            if (view.HasStreamBatch && (int)(batch - view.LastStreamBatch) < 0) { StaleStatesDropped++; continue; }
            view.HasStreamBatch = true;
            view.LastStreamBatch = batch;
            stateReader.Reset(message, offset, length, view.OwnerActor);
            StatesRead++;
            try { view.Observer.ReadState(stateReader); }
            catch (Exception e) { Write($"state read of {view} failed: {e.Message}"); }
        }
    }

    // One relayed state: its view's owner, its header (number within the owner's range and length), its bytes.
    private static void ReadStateRecord(ref WireReader r, out int viewId, out int offset, out int length)
    {
        int owner = r.ReadVarUInt(NetLimits.MaxActorNumber);
        StateHeader.Read(ref r, out int number, out length);
        offset = r.Position;
        r.ReadBytes(length);
        viewId = owner * NetLimits.ViewIdsPerActor + number;
    }
}
