/*
 * Wraps a RoomClient for tests and turns the events it raises into short strings in one list, so a
 * test can check what happened and in which order. The handlers are attached in the constructor,
 * so the probe must be made before the client connects or early events are missed. Failures,
 * refusals, scenes and disconnects also go into typed lists for tests that need their details. A
 * view reported by the client gets the probe as its call target and a new CounterState as its
 * observer, so its calls arrive in OnRemoteCall and its streamed state in the counter.
 */
using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Net.Tests.Support;

/// <summary>A client plus a record of every event it raised, in order.</summary>
public sealed class ClientProbe : IRemoteCallTarget
{
    public ClientProbe(RoomClient client)
    {
        Client = client;
        client.JoinedLobby += () => Events.Add("lobby");
        client.JoinedRoom += () => Events.Add("joined");
        client.JoinRandomFailed += f => { Failures.Add(f); Events.Add("random-failed"); };
        client.JoinRoomFailed += f => { Failures.Add(f); Events.Add("join-failed"); };
        client.CreateRoomFailed += f => { Failures.Add(f); Events.Add("create-failed"); };
        client.OperationRefused += f => { Refusals.Add(f); Events.Add("refused"); };
        client.PlayerJoined += p => Events.Add($"player-joined {p.ActorNumber}");
        client.PlayerLeft += p => Events.Add($"player-left {p.ActorNumber}");
        client.MasterClientChanged += p => Events.Add($"master {p.ActorNumber}");
        client.PlayerPropertiesChanged += p => Events.Add($"properties {p.ActorNumber}");
        client.SceneLoadRequested += s => { Scenes.Add(s); Events.Add($"scene {s}"); };
        client.ViewInstantiated += v =>
        {
            // Target and observer are set before the event is recorded, so a test that has seen
            // "instantiated ..." can already use both.
            v.CallTarget = this;
            v.Observer = new CounterState();
            Events.Add($"instantiated {v.ViewId} {v.TemplateName}");
        };
        client.ViewDestroyed += v => Events.Add($"destroyed {v.ViewId}");
        client.Disconnected += d => { Disconnects.Add(d); Events.Add("disconnected"); };
        client.Log += line => Lines.Add(line);
    }

    /// <summary>Sends a property set for another actor, as a modified client could; an honest client never does.</summary>
    public void ForgePropertiesFor(int actor, Dictionary<string, object> properties)
    {
        // Builds the message by hand in wire order (op code, actor, properties), because the
        // client's own setter covers the local player only.
        var w = new Protocol.WireWriter();
        w.WriteOp(Protocol.OpCode.SetProperties);
        w.WriteInt(actor);
        Protocol.ValueCodec.WriteProperties(w, properties);
        Client.SendRaw(w.ToArray());
    }

    public RoomClient Client { get; }
    public List<string> Events { get; } = [];
    public List<string> Lines { get; } = [];
    public List<Client.OperationFailure> Failures { get; } = [];
    public List<Client.OperationFailure> Refusals { get; } = [];
    public List<int> Scenes { get; } = [];
    public List<Client.DisconnectInfo> Disconnects { get; } = [];
    public List<RemoteCall> Calls { get; } = [];

    public void OnRemoteCall(RemoteCall call)
    {
        Calls.Add(call);
        Events.Add($"call {call.Name}");
    }

    /// <summary>
    /// Matches the whole string, number included: "player-left 1" does not match "player-left 12".
    /// </summary>
    public bool Saw(string evt) => Events.Contains(evt);
    public int IndexOf(string evt) => Events.IndexOf(evt);
}

/// <summary>An observed state that streams a counter, a position and a flag; readers keep what they read.</summary>
public sealed class CounterState : IObservedState
{
    public int Counter;
    public Vector3 Position;
    public List<int> Read { get; } = [];

    public void WriteState(StateWriter stream)
    {
        // Counts before writing, so a new state first sends 1 with the flag false, then 2 with the
        // flag true.
        Counter++;
        stream.Write(Counter);
        stream.Write(Position);
        stream.Write(Counter % 2 == 0);
    }

    public void ReadState(StateReader stream)
    {
        int value = stream.ReadInt();
        Position = stream.ReadVector3();
        bool even = stream.ReadBool();
        // Counter and Read change only after this check, so a value whose parity disagrees with
        // its flag, such as 3 with true, is never recorded.
        if (even != (value % 2 == 0) || stream.IsTruncated) throw new InvalidOperationException("state out of order within a tick");
        Counter = value;
        Read.Add(value);
    }
}
