using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Skirmish.Net.Protocol;
using Skirmish.Net.Tests.Support;

namespace Skirmish.Net.Tests.Robustness;

public class FuzzTests
{
    /// <summary>One valid example of every request a client can make.</summary>
    private static byte[][] ValidRequests()
    {
        byte[] Make(Action<WireWriter> write) { var w = new WireWriter(); write(w); return w.ToArray(); }
        return
        [
            Make(w => { w.WriteOp(OpCode.CreateRoom); w.WriteString("fuzz room"); w.WriteByte(4); w.WriteBool(true); w.WriteBool(true); }),
            // The longest legal room name and one meant to forge a log line.
            Make(w => { w.WriteOp(OpCode.CreateRoom); w.WriteString(new string('€', NetLimits.MaxRoomNameChars)); w.WriteByte(0); w.WriteBool(true); w.WriteBool(true); }),
            Make(w => { w.WriteOp(OpCode.CreateRoom); w.WriteString("a\nwarn forged\u001b[2J\u202e"); w.WriteByte(4); w.WriteBool(true); w.WriteBool(true); }),
            Make(w => { w.WriteOp(OpCode.SetName); w.WriteString("\r\n\"Ann\"\u2028"); }),
            // A property set at the size limit.
            Make(w => { w.WriteOp(OpCode.SetProperties); w.WriteInt(2); ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["a"] = new string('x', NetLimits.MaxTextValueChars), ["b"] = new string('y', NetLimits.MaxPropertySetBytes - 13 - NetLimits.MaxTextValueChars) }); }),
            Make(w => { w.WriteOp(OpCode.JoinRoom); w.WriteString("fuzz room"); }),
            Make(w => w.WriteOp(OpCode.JoinRandom)),
            Make(w => w.WriteOp(OpCode.LeaveRoom)),
            Make(w => { w.WriteOp(OpCode.SetName); w.WriteString("fuzzer"); }),
            Make(w => { w.WriteOp(OpCode.SetProperties); w.WriteInt(1); ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["team"] = "B", ["equipment"] = new[] { 1, 2, 3 } }); }),
            Make(w => { w.WriteOp(OpCode.LoadScene); w.WriteInt(2); }),
            Make(w => { w.WriteOp(OpCode.Instantiate); w.WriteInt(1001); w.WriteString("Grenade"); w.WriteVector3(Vector3.One); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); }),
            Make(w => { w.WriteOp(OpCode.Destroy); w.WriteInt(1001); }),
            Make(w => { w.WriteOp(OpCode.RemoteCall); w.WriteByte(1); w.WriteInt(1001); w.WriteString("DetonateTps"); ValueCodec.WriteArguments(w, [1.5f, new float[] { 1, 2 }, "x"]); }),
            Make(w => { w.WriteOp(OpCode.Streams); w.WriteVarUInt(7); StateHeader.Write(w, 1, 4); w.WriteInt(3); }),
        ];
    }

    /// <summary>
    /// Picks one valid message and one of four treatments, each equally likely. Starting from valid
    /// requests gets damaged input past the op code and into the parsing of the fields, which
    /// purely random bytes seldom reach.
    /// </summary>
    private static byte[] Mutate(Random random, byte[][] valid)
    {
        var source = valid[random.Next(valid.Length)];
        switch (random.Next(4))
        {
            case 0: // random bytes
            {
                var bytes = new byte[random.Next(0, 200)];
                random.NextBytes(bytes);
                return bytes;
            }
            case 1: // truncated
                // The upper bound is exclusive, so at least one byte is cut off, and the result
                // may be empty.
                return source[..random.Next(0, source.Length)];
            case 2: // flipped bytes
            {
                // The valid messages are reused for the whole run, so the bytes are changed in a
                // copy. One to three positions are drawn, and a draw may repeat a position or the
                // value already there.
                var bytes = (byte[])source.Clone();
                for (int i = random.Next(1, 4); i > 0; i--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            }
            default: // valid request, or one with bytes appended
                // Half of these go out untouched, about one message in eight overall, which lets a
                // fuzzer get into rooms and reach the requests that need one. The rest gain one to
                // seven zero bytes, which a parser notices only if it checks for leftovers.
                return random.Next(2) == 0 ? source : [.. source, .. new byte[random.Next(1, 8)]];
        }
    }

    [Fact]
    public void Thousands_of_random_and_truncated_messages_leave_well_behaved_clients_playing()
    {
        using var net = new TestNetwork();
        var ann = net.InRoom("Ann", "safe");
        var bob = net.InRoom("Bob", "safe");
        var soldier = ann.Client.Instantiate("ALY_1", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(net.RunUntil(() => bob.Client.FindView(1001) != null));

        // A burst of connections from one address takes only its share of the places.
        var burst = Enumerable.Range(0, 30).Select(i => net.Connect($"burst{i}", manual: true)).ToList();
        Assert.True(net.RunUntil(() => burst.All(b => b.Client.InLobby || b.Disconnects.Count > 0)));
        // Ann and Bob count towards the share as well, since they connect from the same address as
        // the burst.
        Assert.Equal(net.Server.Settings.MaxClientsPerAddress, net.Server.ClientCount);
        foreach (var b in burst) b.Client.Disconnect();
        Assert.True(net.RunUntil(() => net.Server.ClientCount == 2));

        // The fixed seed gives the same bytes in each run. Reconnecting draws nothing from it, so
        // the timing of kicks does not change the sequence of messages.
        var random = new Random(1234);
        // Raw datagrams at the socket, below the connection layer.
        using (var raw = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
        {
            var target = new IPEndPoint(IPAddress.Loopback, net.Server.Port);
            for (int i = 0; i < 2000; i++)
            {
                var bytes = new byte[random.Next(0, 1200)];
                random.NextBytes(bytes);
                raw.SendTo(bytes, target);
                // Running a frame after every hundred datagrams lets the server read some of them
                // while more arrive.
                if (i % 100 == 0) net.Frame();
            }
        }

        // Messages through real connections, each fuzzer replaced when the server throws it out.
        var valid = ValidRequests();
        int sent = 0;
        ClientProbe? fuzzer = null;
        // Full rounds of 40 reach 3000 messages after 75 rounds. The limit of 400 leaves 325
        // rounds for connections that fail, and still ends the loop if none succeeds.
        for (int round = 0; round < 400 && sent < 3000; round++)
        {
            if (fuzzer == null || fuzzer.Disconnects.Count > 0)
            {
                fuzzer = net.Connect($"fuzz{round}");
                Assert.True(net.RunUntil(() => fuzzer.Client.IsConnected || fuzzer.Disconnects.Count > 0));
                // A refused fuzzer has a disconnect on record, so the next round replaces it.
                if (!fuzzer.Client.IsConnected) continue;
            }
            for (int i = 0; i < 40; i++, sent++)
            {
                // About two messages in three are sent reliably, and so is anything above 1000
                // bytes.
                var message = Mutate(random, valid);
                // The transport refuses an unreliable datagram beyond its single-packet size before it leaves.
                fuzzer.Client.SendRaw(message, reliable: random.Next(3) > 0 || message.Length > 1000);
            }
            net.Frames(2);
        }
        net.Frames(20);
        Assert.True(sent >= 3000);
        // At least one kick shows that bad messages got through the transport to the server's own
        // checks.
        Assert.True(net.Server.KickCount > 0);

        // The players of the room before the storm still play.
        Assert.True(ann.Client.InRoom && bob.Client.InRoom);
        ann.Client.SendRemoteCall(soldier, "TpsThrowGrenade", false);
        bob.Client.SetLocalPlayerProperties(new Dictionary<string, object> { ["kill"] = 3 });
        // The baseline is read before any further frame runs, so the call just sent is not in it
        // yet and must raise the count by exactly one.
        int bobCalls = bob.Calls.Count(c => c.Name == "TpsThrowGrenade");
        Assert.True(net.RunUntil(() => bob.Calls.Count(c => c.Name == "TpsThrowGrenade") == bobCalls + 1
                                       && ann.Client.FindPlayer(2)?.Properties.GetValueOrDefault("kill") is 3));
        var cid = net.InRoom("Cid", "safe");
        Assert.True(net.RunUntil(() => cid.Client.FindView(1001) != null));
        // Ann was first in the room and is still its master, so she did not drop out and return
        // during the storm.
        Assert.Equal(1, cid.Client.MasterClient!.ActorNumber);

        // Every message fitted, every log line is one line, and no kind of line flooded the log.
        Assert.False(net.Log.Contains("not sent"));
        Assert.All(net.Log.Lines, line => Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u202e'));
        // Lines are grouped by kind: quoted text, with its escaped quotes, and digits are removed,
        // so lines that differ only in names, ports or counts become equal. For example, `room "a"
        // created (1 rooms)` and `room "b" created (2 rooms)` fall into one group. Summary lines
        // are left out, as they are written on top of the limit.
        var kinds = net.Log.Lines.Where(line => !line.Contains("more in the last"))
            .GroupBy(line => System.Text.RegularExpressions.Regex.Replace(System.Text.RegularExpressions.Regex.Replace(line, "\"(?:[^\"\\\\]|\\\\.)*\"", ""), "[0-9]+", ""));
        // Twice the limit allows for a run that falls across two log windows.
        Assert.All(kinds, kind => Assert.True(kind.Count() <= net.Server.Settings.LogLinesPerWindow * 2, $"{kind.Count()} lines of: {kind.First()}"));
    }
}
