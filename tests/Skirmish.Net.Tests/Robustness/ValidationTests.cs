using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Server;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

public class ValidationTests
{
    private static byte[] Message(Action<WireWriter> write)
    {
        var w = new WireWriter();
        write(w);
        return w.ToArray();
    }

    [Fact]
    public void A_client_can_stream_only_for_its_own_views()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        var cid = net.InRoom("Cid", "r");
        ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity);
        Assert.True(net.RunUntil(() => cid.Client.FindView(1001) != null && bob.Client.FindView(1001) != null));

        // Bob names view number 1, as Ann's soldier is numbered in her range: in his, it is 2001, which does not exist.
        bob.Client.SendRaw(Message(w =>
        {
            w.WriteOp(OpCode.Streams); w.WriteVarUInt(1_000_000);
            StateHeader.Write(w, 1, 17); w.WriteInt(42); w.WriteVector3(Vector3.One); w.WriteBool(true);
        }), reliable: false);
        net.Frames(10);

        Assert.DoesNotContain(42, ((CounterState)cid.Client.FindView(1001)!.Observer!).Read);
        Assert.True(bob.Client.InRoom);
        Assert.Empty(bob.Refusals);
    }

    public static TheoryData<string, byte[], FailureCode> RefusedRequests => new()
    {
        { "object in another player's identifier range", Message(w => { w.WriteOp(OpCode.Instantiate); w.WriteInt(1005); w.WriteString("ALY_1"); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); }), FailureCode.NotViewOwner },
        { "object identifier 2000 (no one's)", Message(w => { w.WriteOp(OpCode.Instantiate); w.WriteInt(2000); w.WriteString("ALY_1"); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); }), FailureCode.NotViewOwner },
        { "object at a position that is not a number", Message(w => { w.WriteOp(OpCode.Instantiate); w.WriteInt(2002); w.WriteString("ALY_1"); w.WriteVector3(new Vector3(float.NaN, 0, 0)); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); }), FailureCode.InvalidRequest },
        { "another player's properties", Message(w => { w.WriteOp(OpCode.SetProperties); w.WriteInt(1); w.WriteByte(1); w.WriteString("kill"); ValueCodec.Write(w, 99); }), FailureCode.NotOwnProperties },
        { "destroying another player's object", Message(w => { w.WriteOp(OpCode.Destroy); w.WriteInt(1001); }), FailureCode.NotViewOwner },
        { "a scene load by a client that is not master", Message(w => { w.WriteOp(OpCode.LoadScene); w.WriteInt(1); }), FailureCode.NotMasterClient },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public void Requests_beyond_a_clients_rights_are_refused_and_change_nothing(string what, byte[] request, FailureCode expected)
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var bob = net.InRoom("Bob", "r");
        ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity);
        ann.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["kill"] = 1 });
        // Ann's own events must all be in before her count is taken, or a late one reads as a leak of Bob's request.
        Assert.True(net.RunUntil(() => bob.Client.FindView(1001) != null && bob.Saw("properties 1")
            && ann.Saw("player-joined 2") && ann.Saw("properties 1")));
        int annEvents = ann.Events.Count;

        bob.Client.SendRaw(request);
        Assert.True(net.RunUntil(() => bob.Refusals.Count == 1), what);
        net.Frames(5);

        Assert.Equal(expected, bob.Refusals[0].Code);
        Assert.Equal(annEvents, ann.Events.Count);
        Assert.Equal(1, ann.Client.LocalPlayer!.Properties["kill"]);
        Assert.Equal(1, bob.Client.FindPlayer(1)!.Properties["kill"]);
        Assert.True(bob.Client.InRoom);
    }

    public static TheoryData<string, byte[], string> KickingMessages => new()
    {
        { "unknown request", [77, 1, 2, 3], "unknown request" },
        { "truncated request", Message(w => { w.WriteOp(OpCode.CreateRoom); w.WriteUShort(40); w.WriteBytes("abc"u8); }), "malformed message" },
        { "trailing bytes", Message(w => { w.WriteOp(OpCode.JoinRandom); w.WriteByte(0); }), "malformed message" },
        { "invalid text", Message(w => { w.WriteOp(OpCode.SetName); w.WriteUShort(2); w.WriteBytes([0xC3, 0x28]); }), "malformed message" },
        { "bad value kind", Message(w => { w.WriteOp(OpCode.SetProperties); w.WriteInt(1); w.WriteByte(1); w.WriteString("k"); w.WriteByte(200); }), "malformed message" },
        { "hostile array length", Message(w => { w.WriteOp(OpCode.SetProperties); w.WriteInt(1); w.WriteByte(1); w.WriteString("k"); w.WriteByte(9); w.WriteUShort(60000); }), "malformed message" },
        { "oversized message", new byte[NetLimits.MaxClientMessageBytes + 1], "exceeds the limit" },
        { "stream datagram with no state", Message(w => { w.WriteOp(OpCode.Streams); w.WriteVarUInt(5); }), "malformed message" },
        { "stream for view number 0", Message(w => { w.WriteOp(OpCode.Streams); w.WriteVarUInt(5); StateHeader.Write(w, 0, 1); w.WriteByte(1); }), "malformed message" },
        { "stream for view number 1000", Message(w => { w.WriteOp(OpCode.Streams); w.WriteVarUInt(5); StateHeader.Write(w, 1000, 1); w.WriteByte(1); }), "malformed message" },
        { "stream state cut short", Message(w => { w.WriteOp(OpCode.Streams); w.WriteVarUInt(5); StateHeader.Write(w, 1, 9); w.WriteByte(1); }), "malformed message" },
        { "stream state over the limit", Message(w => { w.WriteOp(OpCode.Streams); w.WriteVarUInt(5); StateHeader.Write(w, 1, NetLimits.MaxViewStateBytes + 1); w.WriteBytes(new byte[NetLimits.MaxViewStateBytes + 1]); }), "malformed message" },
        { "call to the owner kept for later joiners", Message(w => { w.WriteOp(OpCode.RemoteCall); w.WriteByte(CallFlags.Buffered | CallFlags.ToOwner); w.WriteInt(1001); w.WriteString("X"); w.WriteByte(0); }), "malformed message" },
        { "stream tick of six bytes", Message(w => { w.WriteOp(OpCode.Streams); w.WriteBytes([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]); w.WriteVarUInt(1); w.WriteVarUInt(0); }), "malformed message" },
    };

    [Theory]
    [MemberData(nameof(KickingMessages))]
    public void A_misbehaving_client_is_disconnected_with_a_logged_reason(string what, byte[] message, string reason)
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "r");
        var mallory = net.InRoom("Mallory", "r");

        mallory.Client.SendRaw(message);
        Assert.True(net.RunUntil(() => mallory.Disconnects.Count == 1), what);

        Assert.Equal(DisconnectCause.Kicked, mallory.Disconnects[0].Cause);
        Assert.Contains(reason, mallory.Disconnects[0].Message);
        Assert.True(net.Log.Contains("Mallory") && net.Log.Contains(reason));
        Assert.True(net.RunUntil(() => ann.Saw("player-left 2")));
        Assert.True(ann.Client.InRoom);
        Assert.Equal(1, net.Server.KickCount);
    }

    [Fact]
    public void A_client_flooding_the_server_is_dropped_then_disconnected()
    {
        var clock = new ManualClock();
        var settings = new ServerSettings
        {
            GameVersion = TestNetwork.GameVersion, BindAddress = System.Net.IPAddress.Loopback,
            MessageBurst = 50, MessagesPerSecond = 10, KickAfterDroppedPerSecond = 30,
        };
        using var net = new TestNetwork(settings, clock.Read);
        var ann = net.InRoom("Ann", "r");
        var flooder = net.InRoom("Flood", "r");
        Assert.True(net.RunUntil(() => ann.Client.Players.Count == 2));

        // The clock stands still, so no token comes back: the burst passes, the next 30 are dropped, then the kick.
        for (int i = 0; i < 100; i++) flooder.Client.PlayerName = $"Flood{i}";
        Assert.True(net.RunUntil(() => flooder.Disconnects.Count == 1));

        Assert.Contains("rate limit", flooder.Disconnects[0].Message);
        Assert.True(net.Log.Contains("message rate limit exceeded"));
        Assert.True(net.RunUntil(() => ann.Saw("player-left 2")));
        Assert.True(ann.Client.InRoom);
    }
}
