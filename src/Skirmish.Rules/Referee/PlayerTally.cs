namespace Skirmish.Rules.Referee;

/// <summary>One player of a match as the referee counts it: its side, its kills and deaths, its views.</summary>
internal sealed class PlayerTally
{
    /// <summary>The side it chose, fixed from then on (null until chosen).</summary>
    public string? Team { get; set; }
    public int Kills { get; set; }
    public int Deaths { get; set; }
    /// <summary>Its soldier's view, or 0.</summary>
    public int Soldier { get; set; }
    /// <summary>Its grenades in flight.</summary>
    public int Grenades { get; set; }
}
