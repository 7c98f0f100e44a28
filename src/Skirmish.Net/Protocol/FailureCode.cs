namespace Skirmish.Net.Protocol;

/// <summary>Why the server did not carry out a request.</summary>
public enum FailureCode : byte
{
    /// <summary>No failure.</summary>
    None = 0,
    /// <summary>A random join found no open room with a free place.</summary>
    NoRoomAvailable = 1,
    /// <summary>No room has that name.</summary>
    RoomNotFound = 2,
    /// <summary>The room has its maximum number of players.</summary>
    RoomFull = 3,
    /// <summary>The room is closed for joining.</summary>
    RoomClosed = 4,
    /// <summary>A room with that name exists already.</summary>
    RoomExists = 5,
    /// <summary>The request's values are out of range (empty name, bad player count, …).</summary>
    InvalidRequest = 6,
    /// <summary>The request needs the client to be in a room (or in the lobby) and it is not.</summary>
    WrongState = 7,
    /// <summary>Only the master client may do this.</summary>
    NotMasterClient = 8,
    /// <summary>The view belongs to another player, or does not exist.</summary>
    NotViewOwner = 9,
    /// <summary>A client may set only its own properties.</summary>
    NotOwnProperties = 10,
    /// <summary>No view identifier left, or a buffer of the room is full.</summary>
    LimitReached = 11,
    /// <summary>The server's checks refused what the request claimed (see the message).</summary>
    ClaimRefused = 12,
}
