namespace Skirmish.Net.Protocol;

/// <summary>Sizes both sides agree on; the server refuses anything beyond them.</summary>
public static class NetLimits
{
    /// <summary>Largest message a client may send, in bytes.</summary>
    public const int MaxClientMessageBytes = 4096;
    /// <summary>Largest message the server sends, in bytes: a relayed client message with its header fits, and longer content is split.</summary>
    public const int MaxServerMessageBytes = MaxClientMessageBytes + 16;
    /// <summary>What one fragment of a reliable message carries at the transport's smallest MTU (1024 less a 10-byte header).</summary>
    public const int FragmentPayloadBytes = 1014;
    /// <summary>Largest property set of one player as it travels, in bytes, so a player with it always fits in one message.</summary>
    public const int MaxPropertySetBytes = 2048;
    /// <summary>Largest connection request payload, in bytes (room tickets included).</summary>
    public const int MaxHandshakeBytes = 900;
    /// <summary>Largest room ticket, in bytes.</summary>
    public const int MaxTicketBytes = 640;
    /// <summary>Longest player name, in characters.</summary>
    public const int MaxPlayerNameChars = 32;
    /// <summary>Longest room name, in characters.</summary>
    public const int MaxRoomNameChars = 128;
    /// <summary>Largest property set of a room as it travels, in bytes (it goes into every room-list entry).</summary>
    public const int MaxRoomPropertyBytes = 256;
    /// <summary>Longest rejoin token, in characters.</summary>
    public const int MaxRejoinTokenChars = 64;
    /// <summary>Longest game version text, in characters.</summary>
    public const int MaxGameVersionChars = 32;
    /// <summary>Longest template or remote-call name, in characters.</summary>
    public const int MaxIdentifierChars = 64;
    /// <summary>Longest text value inside a call or property set, in characters.</summary>
    public const int MaxTextValueChars = 1024;
    /// <summary>Longest array value, in elements.</summary>
    public const int MaxArrayLength = 256;
    /// <summary>Most arguments of one remote call.</summary>
    public const int MaxCallArguments = 16;
    /// <summary>Most keys of one player's property set.</summary>
    public const int MaxPropertyKeys = 64;
    /// <summary>Largest state one view may write in a tick, in bytes.</summary>
    public const int MaxViewStateBytes = 480;
    /// <summary>Largest stream datagram a client sends.</summary>
    public const int MaxStreamDatagramBytes = 1000;

    /// <summary>Largest batch of relayed streams the server puts in one datagram to a receiver (the peer's own limit may be lower).</summary>
    public const int MaxStreamBatchBytes = 1200;
    /// <summary>View identifiers of a player run from actor × this + 1 to actor × this + (this − 1).</summary>
    public const int ViewIdsPerActor = 1000;
    /// <summary>Most players of one room the protocol can carry.</summary>
    public const int MaxPlayersPerRoom = 64;
    /// <summary>Highest actor number a room hands out (keeps view identifiers inside an int).</summary>
    public const int MaxActorNumber = 2_000_000;

    /// <summary>Reliable, ordered traffic: rooms, calls, properties, creation.</summary>
    public const byte ReliableChannel = 0;
    /// <summary>Unreliable traffic: state streams.</summary>
    public const byte StreamChannel = 1;
    /// <summary>Channels opened on every connection.</summary>
    public const byte ChannelCount = 2;
}
