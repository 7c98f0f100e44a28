using Skirmish.Rules.Catalogue;
using Skirmish.Rules.Streams;

namespace Skirmish.Rules.Referee;

/// <summary>What the referee knows of one soldier: where it was, its health as the accepted hits leave it, and its death.</summary>
internal sealed class SoldierTrack(int viewId, int owner)
{
    public int ViewId { get; } = viewId;
    public int Owner { get; } = owner;

    /// <summary>Reads the soldier's stream exactly as a copy does.</summary>
    public StreamCodec Codec { get; } = new(SoldierState.Fields);
    public uint[] Fields { get; } = new uint[SoldierState.Fields.Length];
    public PositionHistory Positions { get; } = new();

    /// <summary>Health the owner streamed last (its own count).</summary>
    public float StreamedHealth { get; set; } = Catalogue.Health.Full;

    // ---- movement: the last place it was allowed to be, and when ----
    public bool HasAnchor { get; set; }
    public System.Numerics.Vector3 Anchor { get; set; }
    public double AnchorTime { get; set; }

    // ---- health ----
    public float Health { get; set; } = Catalogue.Health.Full;
    /// <summary>The server's clock when health was last brought up to date, and when the soldier was last hit.</summary>
    public double HealthTime { get; set; }
    public double LastHitTime { get; set; } = double.NegativeInfinity;
    public double ProtectedUntil { get; set; } = double.NegativeInfinity;

    /// <summary>Dead since a counted death, until its owner streams it alive again.</summary>
    public bool Dead { get; set; }
    public double DeadSince { get; set; }
    /// <summary>Dead because its owner streams it so, with no death the server counted (one soldier of a device killed by another).</summary>
    public bool DeadOnDevice { get; set; }

    /// <summary>The accepted hits took its health to nothing at this time, and its device has not reported the death yet.</summary>
    public double FellAt { get; set; } = double.NaN;
    /// <summary>The view and weapon kind of the hit that felled it.</summary>
    public int FelledBy { get; set; }
    public float FelledWith { get; set; }
    /// <summary>When the server told its device of the death (NaN: not yet).</summary>
    public double ToldAt { get; set; } = double.NaN;

    public bool AwaitsReport => !double.IsNaN(FellAt);
}
