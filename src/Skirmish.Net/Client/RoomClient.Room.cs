using Skirmish.Net.Protocol;

namespace Skirmish.Net.Client;

public sealed partial class RoomClient
{
    private readonly SortedDictionary<int, NetPlayer> players = [];
    private NetPlayer[] playerArray = [];
    private string roomName = "";
    private int roomMaxPlayers;
    private bool roomVisible;
    private bool roomOpen;
    // A join is complete once every player of the room has arrived (they may take several messages).
    private (int LocalActor, int MasterActor, int PlayerCount)? pendingJoin;

    /// <summary>Raised when the client is in a room (joined or created).</summary>
    public event Action? JoinedRoom;
    /// <summary>Raised when another player entered the room.</summary>
    public event Action<NetPlayer>? PlayerJoined;
    /// <summary>Raised when another player left the room (after its objects were destroyed).</summary>
    public event Action<NetPlayer>? PlayerLeft;
    /// <summary>Raised when the room has a new master client.</summary>
    public event Action<NetPlayer>? MasterClientChanged;
    /// <summary>Raised when a player (the local one included) published a property set.</summary>
    public event Action<NetPlayer>? PlayerPropertiesChanged;
    /// <summary>Raised when the room's scene is to be loaded on this client (scene synchronisation on); the poll ends after it.</summary>
    public event Action<int>? SceneLoadRequested;

    /// <summary>When on, a scene the master loads (or the room's current scene, on joining) raises <see cref="SceneLoadRequested"/>.</summary>
    public bool AutoSyncScene { get; set; }
    /// <summary>The current room, or null outside a room.</summary>
    public RoomInfo? CurrentRoom => InRoom || State == ClientState.LeavingRoom ? new RoomInfo(roomName, players.Count, roomMaxPlayers, roomOpen, roomVisible) : null;
    /// <summary>The room's players ordered by actor number (empty outside a room).</summary>
    public IReadOnlyList<NetPlayer> Players => playerArray;
    /// <summary>This client's own player in the room, or null outside a room.</summary>
    public NetPlayer? LocalPlayer { get; private set; }
    /// <summary>The room's master client, or null outside a room.</summary>
    public NetPlayer? MasterClient { get; private set; }
    /// <summary>True when the local client is the room's master client.</summary>
    public bool IsMasterClient => LocalPlayer != null && LocalPlayer == MasterClient;
    /// <summary>The scene the room's master last loaded, or −1.</summary>
    public int CurrentScene { get; private set; } = -1;

    /// <summary>The player with that actor number, or null.</summary>
    public NetPlayer? FindPlayer(int actorNumber) => players.GetValueOrDefault(actorNumber);

    /// <summary>Publishes the local player's whole property set (int, float, bool, text, vector, int- and float-array values); false outside a room. Throws <see cref="ArgumentException"/> for an unsupported value.</summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object> properties)
    {
        if (!InRoom || LocalPlayer == null) return false;
        writer.Reset();
        writer.WriteOp(OpCode.SetProperties);
        writer.WriteInt(LocalPlayer.ActorNumber);
        int start = writer.Length;
        ValueCodec.WriteProperties(writer, properties);
        if (writer.Length - start > NetLimits.MaxPropertySetBytes)
            throw new ArgumentException($"a property set takes at most {NetLimits.MaxPropertySetBytes} bytes, this one {writer.Length - start}");
        // The local copy changes at once, so a read-modify-publish right after sees its own write.
        var copy = properties.ToDictionary(p => p.Key, p => ValueCodec.Clone(p.Value));
        LocalPlayer.Properties = copy;
        Send(writer.Span);
        var local = LocalPlayer;
        Enqueue(() => Raise(PlayerPropertiesChanged, local));
        return true;
    }

    /// <summary>Loads a scene for the whole room; only the master client may (others get <see cref="OperationRefused"/>). Raises <see cref="SceneLoadRequested"/> locally too.</summary>
    public bool LoadRoomScene(int sceneNumber)
    {
        if (!InRoom) return false;
        writer.Reset();
        writer.WriteOp(OpCode.LoadScene);
        writer.WriteInt(sceneNumber);
        Send(writer.Span);
        if (!IsMasterClient) return false;
        CurrentScene = sceneNumber;
        Enqueue(() => Raise(SceneLoadRequested, sceneNumber));
        return true;
    }

    private void ClearRoom()
    {
        players.Clear();
        playerArray = [];
        views.Clear();
        hasStreamBatch = false;
        LocalPlayer = null;
        MasterClient = null;
        CurrentScene = -1;
        roomName = "";
        pendingJoin = null;
        roomProperties = EmptyProperties;
        RejoinToken = "";
    }

    private void RefreshPlayers() => playerArray = players.Values.ToArray();

    private NetPlayer ReadPlayer(ref WireReader r, int localActor)
    {
        int actor = r.ReadInt();
        string name = r.ReadString(NetLimits.MaxPlayerNameChars);
        var properties = ValueCodec.ReadProperties(ref r);
        return new NetPlayer(actor, name, actor == localActor, properties);
    }

    private void HandleJoinedRoom(ref WireReader r)
    {
        ClearRoom();
        roomName = r.ReadString(NetLimits.MaxRoomNameChars);
        roomMaxPlayers = r.ReadByte();
        roomVisible = r.ReadBool();
        roomOpen = r.ReadBool();
        int localActor = r.ReadInt();
        int masterActor = r.ReadInt();
        r.ReadInt(); // the current scene follows as its own message
        int count = r.ReadByte();
        roomProperties = ValueCodec.ReadProperties(ref r);
        RejoinToken = r.ReadString(NetLimits.MaxRejoinTokenChars);
        r.ExpectEnd();
        if (count == 0) throw new ProtocolException("joined a room without players");
        pendingJoin = (localActor, masterActor, count);
    }

    private void HandleRoomPlayers(ref WireReader r)
    {
        var join = pendingJoin!.Value;
        int count = r.ReadByte();
        for (int i = 0; i < count; i++)
        {
            var player = ReadPlayer(ref r, join.LocalActor);
            players[player.ActorNumber] = player;
        }
        r.ExpectEnd();
        if (players.Count < join.PlayerCount) return;
        pendingJoin = null;
        RefreshPlayers();
        LocalPlayer = FindPlayer(join.LocalActor);
        if (LocalPlayer == null) throw new ProtocolException("joined a room without the local player");
        SetMaster(join.MasterActor);
        nextStreamTime = double.NegativeInfinity;
        State = ClientState.InRoom;
        Write($"joined room \"{roomName}\" as actor {join.LocalActor}, {players.Count} players");
        Raise(JoinedRoom);
    }

    private void SetMaster(int actor)
    {
        if (MasterClient != null) MasterClient.IsMasterClient = false;
        MasterClient = FindPlayer(actor);
        if (MasterClient != null) MasterClient.IsMasterClient = true;
    }

    private void HandlePlayerJoined(ref WireReader r)
    {
        var player = ReadPlayer(ref r, LocalPlayer?.ActorNumber ?? 0);
        players[player.ActorNumber] = player;
        RefreshPlayers();
        Raise(PlayerJoined, player);
    }

    private void HandlePlayerLeft(ref WireReader r)
    {
        int actor = r.ReadInt();
        if (!players.Remove(actor, out var player)) return;
        RefreshPlayers();
        Raise(PlayerLeft, player);
    }

    private void HandleMasterChanged(ref WireReader r)
    {
        SetMaster(r.ReadInt());
        if (MasterClient != null) Raise(MasterClientChanged, MasterClient);
    }

    private void HandleNameChanged(ref WireReader r)
    {
        var player = FindPlayer(r.ReadInt());
        string name = r.ReadString(NetLimits.MaxPlayerNameChars);
        if (player != null) player.Name = name;
    }

    private void HandlePropertiesChanged(ref WireReader r)
    {
        var player = FindPlayer(r.ReadInt());
        var properties = ValueCodec.ReadProperties(ref r);
        if (player == null) return;
        player.Properties = properties;
        Raise(PlayerPropertiesChanged, player);
    }

    private bool HandleSceneLoad(ref WireReader r)
    {
        int scene = r.ReadInt();
        CurrentScene = scene;
        if (!AutoSyncScene) return false;
        Raise(SceneLoadRequested, scene);
        return true;
    }

    /// <summary>Applies one server message; returns true when it raised a scene load. Malformed messages are logged and dropped.</summary>
    internal bool HandleMessage(byte[] message) => HandleMessage(message, message.Length);

    /// <summary>Applies the first <paramref name="length"/> bytes of <paramref name="message"/> as one server message.</summary>
    internal bool HandleMessage(byte[] message, int length)
    {
        try
        {
            var r = new WireReader(message.AsSpan(0, length));
            var op = (OpCode)r.ReadByte();
            switch (op)
            {
                case OpCode.Welcome: HandleWelcome(ref r); break;
                case OpCode.RoomList: HandleRoomList(ref r); break;
                case OpCode.JoinedRoom: HandleJoinedRoom(ref r); break;
                case OpCode.RoomPlayers when pendingJoin != null: HandleRoomPlayers(ref r); break;
                case OpCode.OperationFailed: HandleOperationFailed(ref r); break;
                case OpCode.LeftRoom: HandleLeftRoom(); break;
                case OpCode.Redirect: HandleRedirect(ref r); break;
                case OpCode.PlayerJoined when InRoom: HandlePlayerJoined(ref r); break;
                case OpCode.PlayerLeft when InRoom: HandlePlayerLeft(ref r); break;
                case OpCode.MasterChanged when InRoom: HandleMasterChanged(ref r); break;
                case OpCode.NameChanged when InRoom: HandleNameChanged(ref r); break;
                case OpCode.PropertiesChanged when InRoom: HandlePropertiesChanged(ref r); break;
                case OpCode.RoomPropertiesChanged when InRoom: HandleRoomPropertiesChanged(ref r); break;
                case OpCode.SceneLoad when InRoom: return HandleSceneLoad(ref r);
                case OpCode.Instantiated when InRoom: HandleInstantiated(ref r); break;
                case OpCode.Destroyed when InRoom: HandleDestroyed(ref r); break;
                case OpCode.RemoteCallRelayed when InRoom: HandleRemoteCall(ref r); break;
                case OpCode.StreamsBatch when InRoom: HandleStreamsBatch(message, ref r); break;
                default: break; // room traffic that crossed a leave, or a kind this client does not know
            }
        }
        catch (ProtocolException e) { Write($"dropped a malformed server message: {e.Message}"); }
        return false;
    }
}
