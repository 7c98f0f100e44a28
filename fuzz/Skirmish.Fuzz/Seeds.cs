/*
 * Builds small hand-made inputs for each fuzz decoder and writes them to disk as starting files,
 * one folder per decoder and one file per input. The table is keyed by the same names as
 * Decoders.All, and its messages are made with the protocol's own writers, so they take the layout
 * the decoders read. Inputs that carry several messages or requests are framed by Sequence or
 * Records, whose layouts must match the loops in ServerMessages and ServerHarness.Run. WriteTo
 * starts it all, when Program is run with --write-seeds. Nothing is kept between calls: the table
 * is rebuilt each time it is asked for.
 */
using System.Numerics;
using System.Text;
using Skirmish.Net.Protocol;

namespace Skirmish.Fuzz;

/// <summary>Small valid inputs of each decoder: the seed corpus (written by "Skirmish.Fuzz --write-seeds DIR").</summary>
public static class Seeds
{
    /// <summary>
    /// Each call gets a writer of its own, so calls can be nested: the "soldier" seed builds its
    /// state inside another message to learn the state's length first.
    /// </summary>
    private static byte[] Bytes(Action<WireWriter> write) { var w = new WireWriter(); write(w); return w.ToArray(); }

    /// <summary>Seeds by decoder name, each with a file name.</summary>
    public static IReadOnlyDictionary<string, (string Name, byte[] Bytes)[]> All() => new Dictionary<string, (string, byte[])[]>
    {
        // The first byte of these seeds is the selector that WireAndValues takes modulo 3: 0 for
        // one value, 1 for a property set, 2 for call arguments. The NaN in "floats" can pass the
        // round-trip check because values are compared by their encodings, not by equality.
        ["wire"] =
        [
            ("int", Bytes(w => { w.WriteByte(0); ValueCodec.Write(w, 42); })),
            ("text", Bytes(w => { w.WriteByte(0); ValueCodec.Write(w, "Zoë"); })),
            ("floats", Bytes(w => { w.WriteByte(0); ValueCodec.Write(w, new float[] { 1, -2.5f, float.NaN }); })),
            ("properties", Bytes(w => { w.WriteByte(1); ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["team"] = "A", ["equipment"] = new[] { 1, 2, 0 }, ["kill"] = 3, ["pos"] = Vector3.One }); })),
            ("arguments", Bytes(w => { w.WriteByte(2); ValueCodec.WriteArguments(w, [100f, new float[] { 100, 2001, 0, 0, 1, -1 }, true, Quaternion.Identity, new Vector2(1, 2)]); })),
        ],
        ["handshake"] =
        [
            ("request", Handshake.WriteRequest("1.2", "Ann")),
            ("refusal", Handshake.WriteRefusal(DisconnectCause.ServerFull, "the server is full")),
            ("ping", Handshake.WritePing(12345)),
        ],
        ["calls"] =
        [
            ("damage", Bytes(w => { w.WriteInt(2); w.WriteInt(2001); w.WriteString("ApplyDamageRPC"); ValueCodec.WriteArguments(w, [new float[] { 100, 1001, 0, 0, 1, -1 }]); })),
            ("switch", Bytes(w => { w.WriteInt(2); w.WriteInt(2001); w.WriteString("SwitchWeaponTps"); ValueCodec.WriteArguments(w, [1, "M4A1"]); })),
        ],
        ["streams"] =
        [
            ("soldier", Bytes(w =>
            {
                // No op code is written here, because StateStreams puts StreamsBatch in front of
                // the input before the client sees it. The "calls" seeds leave theirs out for the
                // same reason.
                w.WriteUShort(7); w.WriteVarUInt(2);
                // The fields follow the order in which EveryKindState.ReadState asks for them:
                // int, float, bool, two floats for ReadVector2, a vector, a quaternion, then text
                // until nothing remains. Keep both in step, or this seed stops reaching the later
                // reads with well-formed data.
                var state = Bytes(s => { s.WriteInt(3); s.WriteFloat(0.5f); s.WriteBool(true); s.WriteFloat(1); s.WriteFloat(2); s.WriteVector3(Vector3.One); s.WriteQuaternion(Quaternion.Identity); s.WriteString("A"); });
                // The header carries the state's byte count and comes before the state, so the
                // state has to be finished first.
                StateHeader.Write(w, 1, state.Length); w.WriteBytes(state);
            })),
            // Two states of one view in a batch, the second a packed one, then a view this client does not know.
            ("batch", Bytes(w =>
            {
                // 65535 is the largest number 16 bits hold, which puts this batch at the top edge
                // of the field.
                w.WriteUShort(65535);
                // The 4 is the size of the single int that follows. EveryKindState asks for more
                // than that, so its reads reach the end of the state right after ReadInt.
                w.WriteVarUInt(2); StateHeader.Write(w, 1, 4); w.WriteInt(3);
                // The 6 counts the bytes of the array. Change them together, or the next state
                // would be read from the wrong place.
                w.WriteVarUInt(2); StateHeader.Write(w, 1, 6); w.WriteBytes([0x81, 0x40, 0x00, 0x00, 0x80, 0xFF]);
                // 300 does not fit in one byte, so the longer form of the variable-length number
                // is covered too. A length of 0 means no state bytes follow.
                w.WriteVarUInt(300); StateHeader.Write(w, 999, 0);
            })),
        ],
        ["server-messages"] =
        [
            ("lobby", Sequence(
                Bytes(w => { w.WriteOp(OpCode.Welcome); w.WriteString("eu"); }),
                Bytes(w => { w.WriteOp(OpCode.RoomList); w.WriteUShort(2); w.WriteUShort(0); w.WriteUShort(1); w.WriteString("TDM,a"); w.WriteByte(3); w.WriteByte(10); w.WriteBool(true); w.WriteBool(true); w.WriteByte(0); }),
                Bytes(w => { w.WriteOp(OpCode.RoomList); w.WriteUShort(2); w.WriteUShort(1); w.WriteUShort(1); w.WriteString("b,c"); w.WriteByte(10); w.WriteByte(10); w.WriteBool(true); w.WriteBool(true); w.WriteByte(0); }))),
            ("room", Sequence(
                Bytes(w => { w.WriteOp(OpCode.Welcome); w.WriteString("eu"); }),
                Bytes(w => { w.WriteOp(OpCode.JoinedRoom); w.WriteString("TDM,a"); w.WriteByte(10); w.WriteBool(true); w.WriteBool(true); w.WriteInt(2); w.WriteInt(1); w.WriteInt(3); w.WriteByte(2); w.WriteByte(0); w.WriteString("0123456789abcdef0123456789abcdef"); }),
                Bytes(w => { w.WriteOp(OpCode.RoomPlayers); w.WriteByte(2); w.WriteInt(1); w.WriteString("Ann"); ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["team"] = "A" }); w.WriteInt(2); w.WriteString("Bob"); w.WriteByte(0); }),
                Bytes(w => { w.WriteOp(OpCode.SceneLoad); w.WriteInt(3); }),
                Bytes(w => { w.WriteOp(OpCode.Instantiated); w.WriteInt(1001); w.WriteInt(1); w.WriteString("ALY_1"); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); }),
                Bytes(w => { w.WriteOp(OpCode.StreamsBatch); w.WriteUShort(1); w.WriteVarUInt(1); StateHeader.Write(w, 1, 2); w.WriteBytes([0x80, 0x01]); }),
                Bytes(w => { w.WriteOp(OpCode.PropertiesChanged); w.WriteInt(1); ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["kill"] = 1 }); }),
                Bytes(w => { w.WriteOp(OpCode.NameChanged); w.WriteInt(2); w.WriteString("Bob (2)"); }),
                Bytes(w => { w.WriteOp(OpCode.PlayerJoined); w.WriteInt(3); w.WriteString("Cid"); w.WriteByte(0); }),
                Bytes(w => { w.WriteOp(OpCode.MasterChanged); w.WriteInt(2); }),
                Bytes(w => { w.WriteOp(OpCode.Destroyed); w.WriteInt(1001); }),
                Bytes(w => { w.WriteOp(OpCode.PlayerLeft); w.WriteInt(3); }),
                Bytes(w => { w.WriteOp(OpCode.OperationFailed); w.WriteByte((byte)OpCode.LoadScene); w.WriteByte((byte)FailureCode.NotMasterClient); w.WriteString("only the master"); }),
                Bytes(w => w.WriteOp(OpCode.LeftRoom)))),
        ],
        ["server-requests"] =
        [
            ("match", Records(
                (0, 0, Bytes(w => { w.WriteOp(OpCode.CreateRoom); w.WriteString("TDM,a"); w.WriteByte(10); w.WriteBool(true); w.WriteBool(true); })),
                (0, 0, Bytes(w => { w.WriteOp(OpCode.LoadScene); w.WriteInt(2); })),
                (0, 0, Bytes(w => { w.WriteOp(OpCode.Instantiate); w.WriteInt(1001); w.WriteString("ALY_1"); w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteByte(0); })),
                (0, 0, Bytes(w => { w.WriteOp(OpCode.SetProperties); w.WriteInt(1); ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["team"] = "A", ["equipment"] = new[] { 1, 2, 0 } }); })),
                (1, 0, Bytes(w => { w.WriteOp(OpCode.JoinRoom); w.WriteString("TDM,a"); })),
                (2, 0, Bytes(w => w.WriteOp(OpCode.JoinRandom))),
                (2, 0, Bytes(w => { w.WriteOp(OpCode.SetName); w.WriteString("p0"); })),
                (0, 0, Bytes(w => { w.WriteOp(OpCode.RemoteCall); w.WriteByte(1); w.WriteInt(1001); w.WriteString("ApplyDamageRPC"); ValueCodec.WriteArguments(w, [new float[] { 100, 2001, 0, 0, 1, -1 }]); })),
                (0, 0, Bytes(w => { w.WriteOp(OpCode.Streams); w.WriteVarUInt(7); StateHeader.Write(w, 1, 4); w.WriteInt(3); })),
                (0, 0, Bytes(w => { w.WriteOp(OpCode.Streams); w.WriteVarUInt(200); StateHeader.Write(w, 1, 1); w.WriteByte(9); StateHeader.Write(w, 2, 0); })),
                (3, 0, Bytes(w => { w.WriteOp(OpCode.JoinRoom); w.WriteString("TDM,a"); })),
                (0, 2, new byte[5]),
                (0, 0, Bytes(w => { w.WriteOp(OpCode.Destroy); w.WriteInt(1001); })),
                (1, 0, Bytes(w => w.WriteOp(OpCode.LeaveRoom))),
                (0, 1, []),
                (1, 2, new byte[400]))),
            ("rooms", Records(
                (0, 0, Bytes(w => { w.WriteOp(OpCode.JoinNamedOrCreate); w.WriteString("keep,"); w.WriteString("keep,a"); w.WriteByte(10); w.WriteBool(true); w.WriteBool(true); })),
                (0, 0, Bytes(w => { w.WriteOp(OpCode.SetRoomProperties); ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["map"] = 2, ["bots"] = true }); })),
                (1, 0, Bytes(w => { w.WriteOp(OpCode.JoinNamedOrCreate); w.WriteString("keep,"); w.WriteString("keep,b"); w.WriteByte(10); w.WriteBool(true); w.WriteBool(true); })),
                (1, 0, Bytes(w => { w.WriteOp(OpCode.SetRoomProperties); ValueCodec.WriteProperties(w, new Dictionary<string, object> { ["map"] = 3 }); })),
                (1, 2, new byte[5]),
                (2, 0, Bytes(w => { w.WriteOp(OpCode.Rejoin); w.WriteString("keep,a"); w.WriteString("0123456789abcdef0123456789abcdef"); })))),
        ],
        ["profile"] =
        [
            ("profile", Encoding.UTF8.GetBytes("{\"format\":1,\"values\":{\"aimSensitivity\":{\"int\":5},\"buttonPosition_fire_x\":{\"float\":-12.5},\"nan\":{\"float\":\"NaN\"},\"player_name\":{\"text\":\"Zo\\u00eb\"}}}")),
            ("newer", Encoding.UTF8.GetBytes("\uFEFF{\"format\":3,\"account\":{\"id\":\"abc\"},\"values\":{\"crosshair\":{\"colour\":\"#ff0000\"},\"experience\":{\"int\":1200}}}")),
        ],
    };

    // The server-messages harness reads each message after a 16-bit length.
    private static byte[] Sequence(params byte[][] messages)
    {
        // Each message costs two bytes more than its own length: one of 3 bytes takes 5, and the
        // harness steps on by 2 + 3.
        var w = new WireWriter();
        // Order matters, since a single client reads the whole sequence: in "room" the join comes
        // before the players and objects that belong to it. A message may have at most 65535 bytes
        // for its length to fit the prefix.
        foreach (var m in messages) { w.WriteUShort((ushort)m.Length); w.WriteBytes(m); }
        return w.ToArray();
    }

    // The server-requests harness reads records: client and kind in one byte, a 16-bit length, the bytes.
    private static byte[] Records(params (int Client, int Kind, byte[] Bytes)[] records)
    {
        var w = new WireWriter();
        foreach (var (client, kind, bytes) in records)
        {
            // The shift binds before the "or", so the client fills the low two bits and the kind
            // the two above. Client 1 with kind 2 gives 1 | 8 = 9, which the harness splits back
            // into 9 & 3 = 1 and 9 >> 2 = 2. Both must stay within 0 to 3, as a larger client
            // would spill into the kind.
            w.WriteByte((byte)(client | kind << 2));
            // For kind 2 the length itself is the input, in tenths of a second: new byte[5] passes
            // 0.5 seconds, and new byte[400] passes 40, beyond the harness's LobbyIdleSeconds of
            // 30.
            w.WriteUShort((ushort)bytes.Length);
            // The bytes are written even for kinds that ignore their content, because the harness
            // skips the stated length before it looks at the next record.
            w.WriteBytes(bytes);
        }
        return w.ToArray();
    }

    /// <summary>Writes every seed to DIR/DECODER/NAME.</summary>
    public static void WriteTo(string directory)
    {
        foreach (var (decoder, seeds) in All())
        {
            // Creates missing parent folders as well and does nothing when the folder exists, so
            // the command can be repeated on the same directory.
            Directory.CreateDirectory(Path.Combine(directory, decoder));
            // A file of the same name is overwritten, so names must differ within one decoder.
            // Other files in the folder stay, including seeds since renamed or dropped from the
            // table.
            foreach (var (name, bytes) in seeds) File.WriteAllBytes(Path.Combine(directory, decoder, name), bytes);
        }
    }
}
