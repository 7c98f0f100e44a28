namespace Skirmish.Rules.Referee;

/// <summary>A grenade of a player's as the referee follows it: where it flew, and when its view went (after the blast).</summary>
internal sealed class GrenadeTrack(int owner)
{
    public int Owner { get; } = owner;
    public Streams.StreamCodec Codec { get; } = new(Streams.GrenadeState.Fields);
    public uint[] Fields { get; } = new uint[Streams.GrenadeState.Fields.Length];
    public PositionHistory Positions { get; } = new();

    /// <summary>When its view went; infinity while it flies.</summary>
    public double GoneAt { get; set; } = double.PositiveInfinity;
}
