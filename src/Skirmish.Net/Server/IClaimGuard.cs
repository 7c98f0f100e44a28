using System.Numerics;
using Skirmish.Net.Client;

namespace Skirmish.Net.Server;

/// <summary>
/// A check of what clients claim, plugged into the room server by the game that runs it. The relay itself knows no
/// game: a guard sees each remote call, property set, scene load, new view and streamed state before it is relayed,
/// and may refuse it. A refused request is not relayed and is logged; a client refused too often is disconnected
/// (see <see cref="ServerSettings.RefusedClaimsBeforeDisconnect"/>). A guard may also act through its room: set a
/// player's properties, send a call in a player's name, or disconnect a player with a reason. The server makes one
/// guard per room and calls it from its own thread only.
/// </summary>
public interface IClaimGuard
{
    /// <summary>Null to relay the call, or why it is refused.</summary>
    string? CheckCall(IClaimRoom room, in CallClaim call);

    /// <summary>
    /// Null to accept the property set, or why it is refused. The guard may put right values it keeps itself in
    /// <see cref="PropertyClaim.Properties"/>: the set the room keeps and relays is the one it leaves there.
    /// </summary>
    string? CheckProperties(IClaimRoom room, in PropertyClaim set);

    /// <summary>Null to let the room's master load the scene, or why it is refused.</summary>
    string? CheckScene(IClaimRoom room, int sender, int scene, double time) => null;

    /// <summary>Null to let a player make a view of a template, or why it is refused.</summary>
    string? CheckView(IClaimRoom room, in ViewClaim view) => null;

    /// <summary>
    /// Null to relay a streamed state of one of the sender's views, or why it is refused. The reader is the server's
    /// own and holds the state's bytes for this call only.
    /// </summary>
    string? CheckState(IClaimRoom room, int sender, int viewId, StateReader state, double time) => null;

    /// <summary>A view has gone (destroyed by its owner, or with its owner).</summary>
    void ViewRemoved(IClaimRoom room, int viewId, double time) { }

    /// <summary>Called once a pump for each room, for what the guard decides when time passes.</summary>
    void Tick(IClaimRoom room, double time) { }

    /// <summary>The player has left the room; anything kept about it can go.</summary>
    void PlayerLeft(int actor);
}

/// <summary>What a guard may ask of the room a claim is made in, and what it may do there.</summary>
public interface IClaimRoom
{
    /// <summary>The actor number that owns a view, or 0 when the room has no such view.</summary>
    int OwnerOfView(int viewId);

    /// <summary>The template a view was made of, or null when the room has no such view.</summary>
    string? TemplateOfView(int viewId);

    /// <summary>The scene the room's master last loaded, or −1.</summary>
    int Scene { get; }

    /// <summary>The actor number of the room's master client.</summary>
    int MasterActor { get; }

    /// <summary>Sets some of a player's properties, as if it had set them itself; every player of the room is told, that player too.</summary>
    void SetProperties(int actor, IReadOnlyDictionary<string, object> changes);

    /// <summary>Sends a remote call on a view to every player of the room, in the name of an actor (the sender the players see).</summary>
    void SendCall(int asActor, int viewId, string method, params object[] arguments);

    /// <summary>Disconnects a player with the reason it is told.</summary>
    void Disconnect(int actor, string reason);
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
/// <param name="Properties">The property set, decoded; the guard may put values right in it.</param>
/// <param name="Time">The server's clock, in seconds.</param>
public readonly record struct PropertyClaim(int Sender, int Target, Dictionary<string, object> Properties, double Time);

/// <summary>A request to make a view.</summary>
/// <param name="Sender">Actor number of the client that sent it (the view's owner).</param>
/// <param name="ViewId">The new view's identifier.</param>
/// <param name="Template">The template it is made of.</param>
/// <param name="Position">Where it is made.</param>
/// <param name="Time">The server's clock, in seconds.</param>
public readonly record struct ViewClaim(int Sender, int ViewId, string Template, Vector3 Position, double Time);
