using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Behavior;

/// <summary>The framing of relayed states: variable-length numbers, views named by owner and number, batches.</summary>
public class StreamFramingTests
{
    /// <summary>
    /// A byte carries 7 bits of the number and one bit that says whether more follow. The rows sit
    /// on both sides of each step: 127 fits in one byte, 128 needs two, and past 28 bits a fifth is
    /// needed.
    /// </summary>
    [Theory]
    [InlineData(0u, 1)]
    [InlineData(127u, 1)]
    [InlineData(128u, 2)]
    [InlineData(16_383u, 2)]
    [InlineData(16_384u, 3)]
    [InlineData(2_097_151u, 3)]
    [InlineData(2_097_152u, 4)]
    [InlineData(268_435_455u, 4)]
    [InlineData(268_435_456u, 5)]
    [InlineData(uint.MaxValue, 5)]
    public void Numbers_cross_in_as_few_bytes_as_they_need(uint value, int bytes)
    {
        var w = new WireWriter();
        w.WriteVarUInt(value);
        Assert.Equal(bytes, w.Length);
        Assert.Equal(bytes, WireWriter.VarUIntLength(value));
        var r = new WireReader(w.Span);
        Assert.Equal(value, r.ReadVarUInt());
        // Fails if bytes are left over, so the reader must consume exactly what was written.
        r.ExpectEnd();
    }

    /// <summary>
    /// Four bytes carry 28 bits, which leaves 4 for the fifth, so 0x10 there would stand for 2 to
    /// the power 32. The last row is refused although it decodes to 5, because a number has just
    /// one valid form, the shortest.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80 })]                               // ends early
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x10 })]       // beyond 32 bits
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x8F, 0x00 })] // six bytes
    [InlineData(new byte[] { 0x85, 0x00 })]                         // 5 in two bytes
    public void A_malformed_number_is_refused(byte[] bytes) =>
        Assert.Throws<ProtocolException>(() => new WireReader(bytes).ReadVarUInt());

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 30, 1)]
    [InlineData(3, 30, 1)]
    [InlineData(4, 30, 2)]
    [InlineData(1, 31, 2)]
    [InlineData(1, 158, 2)]
    [InlineData(1, 159, 3)]
    [InlineData(511, 30, 2)]
    [InlineData(512, 30, 3)]
    [InlineData(999, NetLimits.MaxViewStateBytes, 5)]
    public void A_state_header_holds_its_view_number_and_length_in_as_few_bytes_as_they_need(int number, int length, int bytes)
    {
        var w = new WireWriter();
        StateHeader.Write(w, number, length);
        Assert.Equal(bytes, w.Length);
        Assert.Equal(bytes, StateHeader.Length(number, length));
        Span<byte> into = stackalloc byte[10];
        Assert.Equal(bytes, StateHeader.Write(into, number, length));
        Assert.True(into[..bytes].SequenceEqual(w.Span));
        var r = new WireReader(w.Span);
        StateHeader.Read(ref r, out int readNumber, out int readLength);
        Assert.Equal((number, length), (readNumber, readLength));
        r.ExpectEnd();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(NetLimits.ViewIdsPerActor, 1)]
    [InlineData(1, NetLimits.MaxViewStateBytes + 1)]
    public void A_state_header_out_of_range_is_refused(int number, int length)
    {
        var w = new WireWriter();
        StateHeader.Write(w, number, length);
        Assert.Throws<ProtocolException>(() =>
        {
            var r = new WireReader(w.Span);
            StateHeader.Read(ref r, out _, out _);
        });
    }

    /// <summary>
    /// Owners and numbers around the points where their encoding grows by a byte, along with the
    /// highest of each, 999 being the last view number an owner has.
    /// </summary>
    public static TheoryData<int, int> ViewsAtTheEdges => new()
    {
        { 1, 1 }, { 1, 127 }, { 1, 128 }, { 127, 999 }, { 128, 1 }, { 16_383, 128 }, { 16_384, 5 }, { NetLimits.MaxActorNumber, 999 },
    };

    [Theory]
    [MemberData(nameof(ViewsAtTheEdges))]
    public void A_relayed_state_reaches_the_view_its_owner_and_number_name(int owner, int number)
    {
        using var net = new TestNetwork();
        var bob = net.InRoom("Bob", "r");
        int viewId = owner * NetLimits.ViewIdsPerActor + number;
        bob.Client.HandleMessage(Instantiated(viewId, owner));
        // The integer division gives 1 only for number 999. Other numbers get the next one as
        // neighbour, while 999 gets 998, because 1000 would fall outside the owner's range.
        bob.Client.HandleMessage(Instantiated(viewId + 1 - 2 * (number / 999), owner)); // a neighbour that must get nothing
        var copy = (CounterState)bob.Client.FindView(viewId)!.Observer!;

        // Both states share one batch number and both must be read: only an older batch is stale,
        // not a second state in the same one.
        bob.Client.HandleMessage(Batch(7, (owner, number, Counter(41)), (owner, number, Counter(42))));

        Assert.Equal([41, 42], copy.Read);
        var neighbour = bob.Client.Views.Values.Single(v => v.ViewId != viewId && v.OwnerActor == owner);
        Assert.Empty(((CounterState)neighbour.Observer!).Read);
    }

    /// <summary>
    /// Many rows put a good state with counter 5 before the bad part. A client that applied states
    /// while still parsing would leave that 5 in the copy, and the test for an empty list would
    /// catch it.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedBatches => new()
    {
        { "no state", Batch(1) },
        { "a state cut short", [.. Batch(1, (2, 1, Counter(5))), .. new byte[] { 2, 1, 17, 0, 0 }] },
        { "a length over the limit", [.. Batch(1, (2, 1, Counter(5))), .. Record(2, 1, new byte[NetLimits.MaxViewStateBytes + 1])] },
        { "view number 0", [.. Batch(1, (2, 1, Counter(5))), .. Record(2, 0, Counter(6))] },
        { "view number 1000", [.. Batch(1, (2, 1, Counter(5))), .. Record(2, 1000, Counter(6))] },
        { "an owner beyond the last actor number", [.. Batch(1, (2, 1, Counter(5))), .. Record(NetLimits.MaxActorNumber + 1, 1, Counter(6))] },
        { "a padded number", [.. Batch(1, (2, 1, Counter(5))), 0x82, 0x00, 1, 0] },
        { "no batch number", [(byte)OpCode.StreamsBatch, 1] },
        { "garbage", [(byte)OpCode.StreamsBatch, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
    };

    [Theory]
    [MemberData(nameof(MalformedBatches))]
    public void A_malformed_batch_is_dropped_whole_with_a_log_line(string what, byte[] batch)
    {
        using var net = new TestNetwork();
        var bob = net.InRoom("Bob", "r");
        bob.Client.HandleMessage(Instantiated(2001, 2));
        var copy = (CounterState)bob.Client.FindView(2001)!.Observer!;

        bob.Client.HandleMessage(batch);

        Assert.Empty(copy.Read);
        Assert.Contains(bob.Lines, line => line.StartsWith("dropped a malformed server message", StringComparison.Ordinal));
        // The next good batch is read as usual.
        bob.Client.HandleMessage(Batch(2, (2, 1, Counter(8))));
        Assert.Equal([8], copy.Read);
        // The case's name serves as the failure message. A bad batch costs only itself: the client
        // stays in the room.
        Assert.True(bob.Client.InRoom, what);
    }

    [Fact]
    public void States_of_many_views_cross_the_server_whatever_their_numbers_and_in_several_datagrams_a_tick()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        // Numbers 1 to 129; those that stream are on both sides of where a number takes a second byte.
        var views = Enumerable.Range(0, 129).Select(_ => ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!).ToList();
        // Keeps four views, numbers 1, 127, 128 and 129; the others get no observer and so send
        // nothing.
        var kept = views.Where(v => v.ViewId % 1000 is 1 or >= 127).ToList();
        // States big enough that one tick of them takes two datagrams.
        foreach (var view in kept) view.Observer = new PaddedState();
        Assert.True(net.RunUntil(() => bob.Client.Views.Count == views.Count));

        net.Frames(60);

        foreach (var view in kept)
        {
            var read = ((CounterState)bob.Client.FindView(view.ViewId)!.Observer!).Read;
            // Sixty frames are one second, about 20 ticks, so 15 leaves room for lost datagrams.
            Assert.True(read.Count >= 15, $"{read.Count} states of {view} read");
            Assert.Equal(read.Order(), read);
        }
        // Bob's copy of 1002 does have an observer, so an empty list shows that no state was
        // delivered to the wrong view.
        Assert.Empty(((CounterState)bob.Client.FindView(1002)!.Observer!).Read);
    }

    [Fact]
    public void The_server_relays_no_datagram_that_was_overtaken_by_a_newer_one_of_its_sender()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        var copy = net.SoldierCopy(ann, bob);

        // Ticks 10, 9 (late), 10 again (a tick's states may take several datagrams), 300 (past a byte).
        foreach (uint tick in new uint[] { 10, 9, 10, 300 })
        {
            var w = new WireWriter();
            w.WriteOp(OpCode.Streams);
            w.WriteVarUInt(tick);
            // Skips the first byte of the record, the owner, which fits in one byte here. A client
            // sends only view number and length, and the owner is added when the server relays the
            // state.
            w.WriteBytes(Record(1, 1, Counter((int)tick)).AsSpan(1));
            ann.Client.SendRaw(w.ToArray(), reliable: false);
            // Frames between the sends make the server handle the datagrams one by one, in the
            // order listed.
            net.Frames(3);
        }

        Assert.True(net.RunUntil(() => copy.Read.Count == 3));
        // 9 is missing because 10 had already passed, while the second 10 is kept: only a strictly
        // lower tick counts as overtaken.
        Assert.Equal([10, 10, 300], copy.Read);
    }

    // Reads as a CounterState and carries 300 bytes more.
    private sealed class PaddedState : Client.IObservedState
    {
        private readonly CounterState counter = new();

        public void WriteState(Client.StateWriter stream)
        {
            counter.WriteState(stream);
            // 75 ints of 4 bytes make the 300. They follow the counter's own 17 bytes, so a plain
            // CounterState on the other side finds its fields first.
            for (int i = 0; i < 75; i++) stream.Write(i);
        }

        public void ReadState(Client.StateReader stream) { }
    }

    private static byte[] Instantiated(int viewId, int owner)
    {
        var w = new WireWriter();
        w.WriteOp(OpCode.Instantiated);
        w.WriteInt(viewId);
        w.WriteInt(owner);
        w.WriteString("ALY_1");
        w.WriteVector3(Vector3.Zero);
        w.WriteQuaternion(Quaternion.Identity);
        w.WriteByte(0);
        return w.ToArray();
    }

    // A CounterState state, as its owner writes it.
    private static byte[] Counter(int counter)
    {
        var w = new WireWriter();
        w.WriteInt(counter);
        w.WriteVector3(Vector3.Zero);
        w.WriteBool(counter % 2 == 0);
        return w.ToArray();
    }

    private static byte[] Record(int owner, int number, byte[] state)
    {
        var w = new WireWriter();
        w.WriteVarUInt((uint)owner);
        StateHeader.Write(w, number, state.Length);
        w.WriteBytes(state);
        return w.ToArray();
    }

    /// <summary>
    /// Without states only the op code and the two-byte number remain, which the client has to
    /// refuse as malformed.
    /// </summary>
    private static byte[] Batch(ushort number, params (int Owner, int Number, byte[] State)[] states)
    {
        var w = new WireWriter();
        w.WriteOp(OpCode.StreamsBatch);
        w.WriteUShort(number);
        foreach (var (owner, view, state) in states) w.WriteBytes(Record(owner, view, state));
        return w.ToArray();
    }
}
