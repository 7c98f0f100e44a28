namespace Skirmish.Net.Server;

/// <summary>A room as the server holds it: players, master, scene, networked objects and buffered calls.</summary>
internal sealed class ServerRoom(string name, int maxPlayers, bool isVisible, bool isOpen, long order) : IClaimRoom
{
    /// <summary>The check of the players' claims, when the server runs with one.</summary>
    public IClaimGuard? Guard { get; init; }
    public string Name { get; } = name;
    public int MaxPlayers { get; } = maxPlayers;
    public bool IsVisible { get; } = isVisible;
    public bool IsOpen { get; } = isOpen;
    /// <summary>Creation order, so random joins fill the oldest room first.</summary>
    public long Order { get; } = order;
    public List<ClientSession> Players { get; } = [];
    public ClientSession? Master { get; set; }
    public int Scene { get; set; } = -1;
    public int NextActor { get; set; } = 1;
    /// <summary>Networked objects by view identifier, each with the creation message to replay.</summary>
    public Dictionary<int, ServerView> Views { get; } = [];
    /// <summary>Views in creation order, for replay to a late joiner.</summary>
    public List<ServerView> ViewOrder { get; } = [];
    public List<BufferedCall> Buffered { get; } = [];
    /// <summary>The room's property set as it travels on the wire (key count first), set by its master.</summary>
    public byte[] Properties { get; set; } = ClientSession.EmptyProperties;
    /// <summary>Places kept for players whose connection dropped, by their rejoin tokens.</summary>
    public Dictionary<string, HeldSeat> Held { get; } = new(StringComparer.Ordinal);

    /// <summary>Players in the room and places kept for those who dropped out.</summary>
    public int TakenPlaces => Players.Count + Held.Count;

    public bool IsFull => TakenPlaces >= MaxPlayers;

    /// <summary>The server the room is on, which carries out what the guard does through the room.</summary>
    public RoomServer? Server { get; init; }

    public int OwnerOfView(int viewId) => Views.TryGetValue(viewId, out var view) ? view.Owner.Actor : 0;

    public string? TemplateOfView(int viewId) => Views.TryGetValue(viewId, out var view) ? view.Template : null;

    public int MasterActor => Master?.Actor ?? 0;

    public void SetProperties(int actor, IReadOnlyDictionary<string, object> changes) => Server?.GuardSetProperties(this, actor, changes);

    public void SendCall(int asActor, int viewId, string method, params object[] arguments) => Server?.GuardSendCall(this, asActor, viewId, method, arguments);

    public void Disconnect(int actor, string reason) => Server?.GuardDisconnect(this, actor, reason);
}

internal sealed record ServerView(int ViewId, ClientSession Owner, string Template, byte[] CreationMessage);

internal sealed record BufferedCall(ClientSession Sender, int ViewId, byte[] Message);
