using System.Numerics;
using Skirmish.Engine.Prefs;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Fuzz;

/// <summary>
/// Every decoder that reads bytes from a peer or a file, each as one function of the bytes. A decoder may
/// reject its input only in its documented way (the exceptions caught here); any other exception, and any
/// broken round trip, is a fault.
/// </summary>
public static class Decoders
{
    /// <summary>The harnesses by name, as the fuzz script and the corpus folders call them.</summary>
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>
    {
        ["wire"] = WireAndValues,
        ["handshake"] = HandshakeMessages,
        ["calls"] = RemoteCalls,
        ["streams"] = StateStreams,
        ["server-messages"] = ServerMessages,
        ["profile"] = ProfileFile,
        ["server-requests"] = ServerHarness.Run,
    };

    /// <summary>
    /// The value codec over the wire reader: the first byte picks one value, a property set or call
    /// arguments. What decodes must encode again and decode to the same values.
    /// </summary>
    public static void WireAndValues(byte[] input)
    {
        if (input.Length == 0) return;
        var r = new WireReader(input.AsSpan(1));
        try
        {
            switch (input[0] % 3)
            {
                case 0:
                {
                    var value = ValueCodec.Read(ref r);
                    var w = new WireWriter();
                    ValueCodec.Write(w, value);
                    var again = new WireReader(w.Span);
                    Same(value, ValueCodec.Read(ref again));
                    break;
                }
                case 1:
                {
                    var set = ValueCodec.ReadProperties(ref r);
                    var w = new WireWriter();
                    ValueCodec.WriteProperties(w, set);
                    var again = new WireReader(w.Span);
                    var back = ValueCodec.ReadProperties(ref again);
                    if (back.Count != set.Count) throw new InvalidOperationException("property count changed in a round trip");
                    foreach (var (key, value) in set) Same(value, back[key]);
                    break;
                }
                default:
                {
                    var args = ValueCodec.ReadArguments(ref r);
                    var w = new WireWriter();
                    ValueCodec.WriteArguments(w, args);
                    var again = new WireReader(w.Span);
                    var back = ValueCodec.ReadArguments(ref again);
                    if (back.Length != args.Length) throw new InvalidOperationException("argument count changed in a round trip");
                    for (int i = 0; i < args.Length; i++) Same(args[i], back[i]);
                    break;
                }
            }
        }
        catch (ProtocolException) { }
    }

    /// <summary>The connection request the server reads, the refusal and the region ping and its answer.</summary>
    public static void HandshakeMessages(byte[] input)
    {
        try { Handshake.ReadRequest(input); }
        catch (ProtocolException) { }
        Handshake.TryReadRefusal(input, out _, out _);
        var answer = Handshake.AnswerPing(input);
        if (answer != null && answer.Length > input.Length) throw new InvalidOperationException("a ping answer carries more than the ping");
        Handshake.TryReadPong(input, out _);
    }

    /// <summary>A relayed remote call as a client in a room reads it, delivered to a view with a call target.</summary>
    public static void RemoteCalls(byte[] input) => InRoom(client => client.HandleMessage([(byte)OpCode.RemoteCallRelayed, .. input]));

    /// <summary>A batch of relayed states as a client in a room reads it, into a view whose state reads every kind of value.</summary>
    public static void StateStreams(byte[] input) => InRoom(client => client.HandleMessage([(byte)OpCode.StreamsBatch, .. input]));

    /// <summary>
    /// A sequence of server messages (each a 16-bit length and its bytes) as a fresh client reads them:
    /// welcome, room list pages, joins, players, objects, calls, streams, in any order.
    /// </summary>
    public static void ServerMessages(byte[] input)
    {
        using var client = NewClient();
        int at = 0;
        while (at + 2 <= input.Length)
        {
            int length = Math.Min(input[at] | input[at + 1] << 8, input.Length - at - 2);
            client.HandleMessage(input.AsSpan(at + 2, length).ToArray());
            at += 2 + length;
        }
    }

    /// <summary>The profile file reader. What it reads must write out and read back the same.</summary>
    public static void ProfileFile(byte[] input)
    {
        ProfileStore store;
        try { store = ProfileStore.ReadBytes(input); }
        catch (Exception e) when (ProfileStore.IsUnreadable(e)) { return; }
        using var copy = new MemoryStream();
        store.WriteTo(copy);
        var again = ProfileStore.ReadBytes(copy.ToArray());
        foreach (var key in store.Keys)
        {
            bool same = store.GetInt(key) == again.GetInt(key) && store.GetString(key) == again.GetString(key)
                        && store.GetFloat(key).Equals(again.GetFloat(key));
            if (!same) throw new InvalidOperationException($"the value of a key changed in a round trip");
        }
        if (again.Keys.Count() != store.Keys.Count()) throw new InvalidOperationException("keys changed in a round trip");
    }

    private static RoomClient NewClient() => new(RegionSettings.AllAt("127.0.0.1", 1), () => 0);

    // A client in a room of two (actor 1 local, actor 2 remote) that sees actor 2's object 2001.
    private static void InRoom(Action<RoomClient> act)
    {
        using var client = NewClient();
        client.ViewInstantiated += view =>
        {
            view.CallTarget = CallReader.Instance;
            view.Observer = new EveryKindState();
        };
        foreach (var message in RoomPrelude.Value) client.HandleMessage(message);
        if (!client.InRoom || client.FindView(2001) == null) throw new InvalidOperationException("the room prelude did not work");
        act(client);
    }

    // Built on first use: instrumented code may run only once the fuzzer has started.
    private static readonly Lazy<byte[][]> RoomPrelude = new(BuildPrelude);

    private static byte[][] BuildPrelude()
    {
        byte[] Message(Action<WireWriter> write) { var w = new WireWriter(); write(w); return w.ToArray(); }
        return
        [
            Message(w => { w.WriteOp(OpCode.Welcome); w.WriteString("eu"); }),
            Message(w =>
            {
                w.WriteOp(OpCode.JoinedRoom); w.WriteString("TDM,room"); w.WriteByte(10); w.WriteBool(true); w.WriteBool(true);
                w.WriteInt(1); w.WriteInt(1); w.WriteInt(-1); w.WriteByte(2);
                w.WriteByte(0); w.WriteString("0123456789abcdef0123456789abcdef"); // no room properties, the rejoin token
            }),
            Message(w =>
            {
                w.WriteOp(OpCode.RoomPlayers); w.WriteByte(2);
                w.WriteInt(1); w.WriteString("me"); w.WriteByte(0);
                w.WriteInt(2); w.WriteString("peer"); w.WriteByte(0);
            }),
            Message(w =>
            {
                w.WriteOp(OpCode.Instantiated); w.WriteInt(2001); w.WriteInt(2); w.WriteString("ALY_1");
                w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0);
            }),
        ];
    }

    // Compared by their encodings, so NaNs and the bits of every float count.
    private static void Same(object a, object b)
    {
        var x = new WireWriter();
        var y = new WireWriter();
        ValueCodec.Write(x, a);
        ValueCodec.Write(y, b);
        if (!x.Span.SequenceEqual(y.Span)) throw new InvalidOperationException($"a {a.GetType().Name} changed in a round trip");
    }

    // Reads each argument the way a game handler would, so type mix-ups surface here.
    private sealed class CallReader : IRemoteCallTarget
    {
        public static readonly CallReader Instance = new();

        public void OnRemoteCall(RemoteCall call)
        {
            foreach (var arg in call.Arguments)
                if (arg == null || !ValueCodec.IsSupported(arg)) throw new InvalidOperationException("an argument of an unsupported type arrived");
        }
    }

    // Reads one of every kind, as the soldier's state does, then whatever is left as texts.
    private sealed class EveryKindState : IObservedState
    {
        public void WriteState(StateWriter stream) { }

        public void ReadState(StateReader stream)
        {
            stream.ReadInt();
            stream.ReadFloat();
            stream.ReadBool();
            stream.ReadVector2();
            stream.ReadVector3();
            stream.ReadQuaternion();
            while (stream.Remaining > 0 && !stream.IsTruncated) stream.ReadString();
        }
    }
}
