namespace Skirmish.Net.Client;

/// <summary>A player of the current room as this client sees it.</summary>
public sealed class NetPlayer
{
    internal NetPlayer(int actorNumber, string name, bool isLocal, IReadOnlyDictionary<string, object> properties)
    {
        ActorNumber = actorNumber;
        Name = name;
        IsLocal = isLocal;
        Properties = properties;
    }

    /// <summary>The player's number in the room, from 1, never reused within the room.</summary>
    public int ActorNumber { get; }
    /// <summary>The player's name (may be empty).</summary>
    public string Name { get; internal set; }
    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }
    /// <summary>True while this player is the room's master client.</summary>
    public bool IsMasterClient { get; internal set; }
    /// <summary>The player's last published property set (empty until the first).</summary>
    public IReadOnlyDictionary<string, object> Properties { get; internal set; }

    /// <summary>The view identifier of this player's first networked object: actor × 1000 + 1.</summary>
    public int FirstViewId => ActorNumber * Protocol.NetLimits.ViewIdsPerActor + 1;

    /// <inheritdoc/>
    public override string ToString() => $"#{ActorNumber} {Name}";
}
