namespace Skirmish.Net.Server;

/// <summary>
/// The room directory several room servers ("nodes") of one region share: every node's rooms and load, and the
/// atomic choices that span nodes (which room a quick match takes, where a new room goes). Calls come from the
/// server's thread and must not block it; the tasks may complete on any thread.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>This node's name in the directory; unique in the region.</summary>
    string NodeName { get; }

    /// <summary>False while the directory cannot be reached: the node then serves its own rooms alone.</summary>
    bool IsAvailable { get; }

    /// <summary>The latest list of the region's visible rooms in creation order, or null while unavailable.</summary>
    DirectoryListing? Listing { get; }

    /// <summary>Hands over this node's current rooms and load; the directory publishes the latest one soon after. Any thread.</summary>
    void Report(NodeReport report);

    /// <summary>Where a room of that name is held and whether it takes one more player (a seat is held for the claim when it does).</summary>
    Task<RoomPlacement> FindRoomAsync(string room, string claimId, TimeSpan claimLifetime);

    /// <summary>Atomically takes a seat in the oldest open room of any node, or places a new room on the least-loaded node with capacity, or both in that order.</summary>
    Task<RoomPlacement> PlaceAsync(PlacementRequest request);

    /// <summary>Gives back a seat held for a claim (the player arrived, or never will). Fire and forget.</summary>
    void ReleaseClaim(string room, string claimId);
}

/// <summary>A room of the region as the directory lists it.</summary>
public sealed record DirectoryRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, string Node);

/// <summary>The region's rooms; <see cref="Version"/> changes whenever the content does.</summary>
public sealed record DirectoryListing(IReadOnlyList<DirectoryRoom> Rooms, long Version);

/// <summary>What a node tells the directory about itself.</summary>
public sealed record NodeReport(int Clients, IReadOnlyList<ReportedRoom> Rooms);

/// <summary>One room a node holds.</summary>
public sealed record ReportedRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible);

/// <summary>How a directory request ended.</summary>
public enum PlacementOutcome
{
    /// <summary>An existing room takes the player (a seat is held for the claim).</summary>
    Found,
    /// <summary>A new room was placed on <see cref="RoomPlacement.Node"/> (it opens when the player arrives).</summary>
    Created,
    /// <summary>No open room has a free place, and none was to be created.</summary>
    NoRoom,
    /// <summary>A room of that name exists already.</summary>
    NameTaken,
    /// <summary>The room exists but is closed.</summary>
    Closed,
    /// <summary>The room exists but is full.</summary>
    Full,
    /// <summary>Every node of the region is at its capacity.</summary>
    NoCapacity,
}

/// <summary>The answer of the directory: where to send the player. <see cref="IsPending"/>: the room's node has not opened it yet.</summary>
public sealed record RoomPlacement(
    PlacementOutcome Outcome, string Room = "", string Node = "", string Address = "",
    int MaxPlayers = 0, bool IsVisible = true, bool IsOpen = true, bool IsPending = false)
{
    /// <summary>The node opens the room for whichever player reaches it first.</summary>
    public bool MayCreate => Outcome == PlacementOutcome.Created || (Outcome == PlacementOutcome.Found && IsPending);
}

/// <summary>
/// A quick match (<see cref="JoinOpenRoom"/>), a new room (<see cref="NewRoom"/>), or a quick match that opens
/// <see cref="NewRoom"/> when no open room has a place: all in one atomic step of the directory.
/// </summary>
public sealed record PlacementRequest(
    bool JoinOpenRoom, string? NewRoom, int MaxPlayers, bool IsVisible, bool IsOpen, string ClaimId, TimeSpan ClaimLifetime);
