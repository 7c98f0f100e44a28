namespace Skirmish.Net;

/// <summary>Identity of the room protocol spoken by clients and servers.</summary>
public static class NetInfo
{
    /// <summary>Bumped whenever the wire format changes.</summary>
    public const int ProtocolVersion = 5;

    /// <summary>First four bytes of every connection request ("SKRM").</summary>
    public const int HandshakeMagic = 0x4D524B53;
}
