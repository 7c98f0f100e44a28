namespace Skirmish.Net.Server;

/// <summary>
/// A check of what clients claim, plugged into the room server by the game that runs it. The relay itself knows no
/// game: a guard sees each remote call and each property set before it is relayed, and may refuse it. A refused
/// request is not relayed and is logged; a client refused too often is disconnected (see
/// <see cref="ServerSettings.RefusedClaimsBeforeDisconnect"/>). The server makes one guard per room and calls it
/// from its own thread only.
/// </summary>
public interface IClaimGuard
{
    /// <summary>Null to relay the call, or why it is refused.</summary>
    string? CheckCall(IClaimRoom room, in CallClaim call);

    /// <summary>Null to accept the property set, or why it is refused.</summary>
    string? CheckProperties(IClaimRoom room, in PropertyClaim set);

    /// <summary>The player has left the room; anything kept about it can go.</summary>
    void PlayerLeft(int actor);
}

/// <summary>What a guard may ask of the room a claim is made in.</summary>
public interface IClaimRoom
{
    /// <summary>The actor number that owns a view, or 0 when the room has no such view.</summary>
    int OwnerOfView(int viewId);
}

/// <summary>A remote call as the server received it, its arguments decoded.</summary>
/// <param name="Sender">Actor number of the client that sent it.</param>
/// <param name="ViewId">The view it is sent on.</param>
/// <param name="ViewOwner">Actor number of that view's owner.</param>
/// <param name="Method">The call's name.</param>
/// <param name="Arguments">Its arguments, decoded (int, float, bool, string, vectors, float[] or int[]).</param>
/// <param name="Time">The server's clock, in seconds.</param>
public readonly record struct CallClaim(int Sender, int ViewId, int ViewOwner, string Method, IReadOnlyList<object> Arguments, double Time);

/// <summary>A request to set a player's properties.</summary>
/// <param name="Sender">Actor number of the client that sent it.</param>
/// <param name="Target">Actor number whose properties it would set.</param>
/// <param name="Properties">The property set, decoded.</param>
/// <param name="Time">The server's clock, in seconds.</param>
public readonly record struct PropertyClaim(int Sender, int Target, IReadOnlyDictionary<string, object> Properties, double Time);
