using System.Net;
using System.Numerics;
using Skirmish.Engine.Core;
using Skirmish.Engine.Hosting;
using Skirmish.Engine.Prefs;
using Skirmish.Game.Content;
using Skirmish.Game.Match;
using Skirmish.Game.Online;
using Skirmish.Game.Soldier;
using Skirmish.Net.Client;
using Skirmish.Net.Server;
using Skirmish.Rules.Calls;
using Skirmish.Rules.Streams;

namespace Skirmish.Game.Tests.Online;

/// <summary>
/// A real room server on loopback, the game's menu world connected to it, and scripted peers: other players whose
/// devices the test plays by hand through their own clients, speaking the game's calls, streams and properties.
/// </summary>
internal sealed class OnlineRig : IDisposable
{
    private readonly List<Peer> peers = new();

    public OnlineRig(ProfileStore? profile = null, string gameVersion = NetworkDriver.GameVersion, int seed = 5)
    {
        Server = new RoomServerHost(new ServerSettings { GameVersion = gameVersion, BindAddress = IPAddress.Loopback, Port = 0, Region = "us" });
        Profile = profile ?? ProfileStore.InMemory();
        World = Program.CreateWorld(seed, Profile, "127.0.0.1:" + Server.Port);
        Host = new HeadlessHost(World);
        World.LoadSceneNow(0);
        Host.Step();
        Menu = World.FindFirst<MainMenu>()!;
        Assert.True(Menu.HasStarted);
    }

    public RoomServerHost Server { get; private set; }
    public ProfileStore Profile { get; }
    public World World { get; }
    public HeadlessHost Host { get; }
    public MainMenu Menu { get; private set; }
    public RoomClient Client => NetworkDriver.Current!.Client;

    /// <summary>The menu controller now (a return to the menu brings a fresh one).</summary>
    public MainMenu CurrentMenu() => Menu = World.FindFirst<MainMenu>() ?? Menu;

    /// <summary>The game's own soldier, once it exists.</summary>
    public PlayerController? Local() => World.FindAll<PlayerController>().FirstOrDefault(p => p.pv != null && p.pv.IsMine);

    /// <summary>The game's copy of a peer's soldier.</summary>
    public PlayerController? CopyOf(Peer peer) => peer.Soldier == null ? null
        : NetworkDriver.Current!.FindObject(peer.Soldier.ViewId)?.GetComponent<PlayerController>();

    /// <summary>A peer connected and in the lobby.</summary>
    public Peer Peer(string name)
    {
        var peer = new Peer(name, Server.Port);
        peers.Add(peer);
        Assert.True(StepUntil(() => peer.Client.InLobby, 600), $"{name} did not reach the lobby");
        return peer;
    }

    /// <summary>One frame of the game; the peers poll and tick alongside; a little real time passes for the sockets.</summary>
    public void Step()
    {
        Host.Step();
        foreach (var p in peers) p.Frame();
        Thread.Sleep(1);
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public bool StepUntil(Func<bool> condition, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Stops the server (clients find it gone).</summary>
    public void StopServer() => Server.Dispose();

    public void Dispose()
    {
        foreach (var p in peers) p.Client.Dispose();
        NetworkDriver.ResetCurrent();
        Server.Dispose();
    }
}

/// <summary>Another player's device, played by the test: its own client, soldier view, stream and calls.</summary>
internal sealed class Peer : IObservedState, IRemoteCallTarget
{
    private readonly Dictionary<string, object> props = new();
    private double time;

    public Peer(string name, int port)
    {
        Client = new RoomClient(RegionSettings.AllAt("127.0.0.1", port)) { PlayerName = name, AutoSyncScene = true };
        Client.ViewInstantiated += v => { v.CallTarget = this; v.Observer = new IgnoredState(); };
        Client.Connect(NetworkDriver.GameVersion, "us");
    }

    public RoomClient Client { get; }
    public NetView? Soldier { get; private set; }
    /// <summary>Where the peer's soldier stands; until it is set the peer streams nothing (its first state is yet to come).</summary>
    public Vector3? Position;
    public float Hp = 100f;
    public List<RemoteCall> Calls { get; } = new();

    public void Frame()
    {
        time += 1.0 / 60.0;
        Client.Poll();
        Client.Tick(time);
    }

    /// <summary>Creates or joins a room and waits for it through the rig.</summary>
    public void EnterRoom(OnlineRig rig, string room, int scene)
    {
        Client.JoinRandomOrCreateRoom(room, MainMenu.roomOptions);
        Assert.True(rig.StepUntil(() => Client.InRoom, 600), "the peer did not get into a room");
        if (Client.IsMasterClient) Client.LoadRoomScene(scene);
    }

    /// <summary>Makes this player's soldier and publishes it ready on a team, as the game's set-up would.</summary>
    public void Spawn(string team, int[]? loadout = null, int? scoreLimit = null)
    {
        Soldier = Client.Instantiate(NetworkDriver.SoldierTemplate, Vector3.Zero, Quaternion.Identity);
        Soldier!.Observer = this;
        Soldier.CallTarget = this;
        props[PlayerProps.Team] = team;
        props[PlayerProps.Equipment] = loadout ?? new[] { 0, 0, 0 };
        props[PlayerProps.Kill] = 0;
        props[PlayerProps.Death] = 0;
        if (scoreLimit is int limit) props[PlayerProps.ScoreLimit] = limit;
        props[PlayerProps.IsInitialized] = true;
        Client.SetLocalPlayerProperties(props);
    }

    public void SetProperty(string key, object value)
    {
        props[key] = value;
        Client.SetLocalPlayerProperties(props);
    }

    public void Call(string name, bool buffered, params object?[] args) => Client.SendRemoteCall(Soldier!, name, buffered, args);

    private readonly StreamCodec codec = new(SoldierState.Fields);
    private readonly uint[] fields = new uint[SoldierState.Fields.Length];

    // The soldier's stream as the game writes it: standing upright, looking ahead, not firing.
    public void WriteState(StateWriter stream)
    {
        if (Position is not { } at) return;
        SoldierState.Pack(fields, at, Quaternion.Identity, Vector2.Zero, false, Hp);
        codec.Write(stream, fields);
    }

    public void ReadState(StateReader stream) { }

    public void OnRemoteCall(RemoteCall call) => Calls.Add(call);

    private sealed class IgnoredState : IObservedState
    {
        public void WriteState(StateWriter stream) { }
        public void ReadState(StateReader stream) { }
    }
}
