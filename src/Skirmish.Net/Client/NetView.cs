using System.Numerics;

namespace Skirmish.Net.Client;

/// <summary>A networked object's view: its identifier, owner, template and the game's handlers for its traffic.</summary>
public sealed class NetView
{
    internal NetView(int viewId, int ownerActor, bool isMine, string templateName, Vector3 position, Quaternion rotation, byte group)
    {
        ViewId = viewId;
        OwnerActor = ownerActor;
        IsMine = isMine;
        TemplateName = templateName;
        Position = position;
        Rotation = rotation;
        Group = group;
    }

    /// <summary>Identifier, the same on every client: owner's actor number × 1000 + 1 upwards.</summary>
    public int ViewId { get; }
    /// <summary>Actor number of the player who created the object.</summary>
    public int OwnerActor { get; }
    /// <summary>True when this client created the object (it writes the state stream).</summary>
    public bool IsMine { get; }
    /// <summary>Name of the template the object is built from.</summary>
    public string TemplateName { get; }
    /// <summary>Position the object was created at.</summary>
    public Vector3 Position { get; }
    /// <summary>Rotation the object was created with.</summary>
    public Quaternion Rotation { get; }
    /// <summary>Interest group the object was created in (0: everyone).</summary>
    public byte Group { get; }

    /// <summary>Writes the state on the owner and reads it elsewhere, once per network tick; null streams nothing.</summary>
    public IObservedState? Observer { get; set; }
    /// <summary>Receives remote calls made on this view; calls arriving while null are dropped.</summary>
    public IRemoteCallTarget? CallTarget { get; set; }
    /// <summary>Free slot for the game (its object for this view).</summary>
    public object? Tag { get; set; }

    // The relay's number of the batch that brought the last state read into this view; older batches' states are dropped.
    internal uint LastStreamBatch { get; set; }
    internal bool HasStreamBatch { get; set; }

    /// <inheritdoc/>
    public override string ToString() => $"view {ViewId} ({TemplateName}, actor {OwnerActor})";
}

/// <summary>A networked object's state stream: written by the owner, read by every other client.</summary>
public interface IObservedState
{
    /// <summary>On the owner, once per network tick: write the values in a fixed order.</summary>
    void WriteState(StateWriter stream);
    /// <summary>On every other client, when a newer state arrives: read the values in the same order.</summary>
    void ReadState(StateReader stream);
}

/// <summary>A remote call as it reaches a view on a receiving client.</summary>
public sealed record RemoteCall(NetView View, string Name, object[] Arguments, int SenderActor);

/// <summary>Receives the remote calls made on a view.</summary>
public interface IRemoteCallTarget
{
    /// <summary>Called on the game's thread from <see cref="RoomClient.Poll"/>.</summary>
    void OnRemoteCall(RemoteCall call);
}
