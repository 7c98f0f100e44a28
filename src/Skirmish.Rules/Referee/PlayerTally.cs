namespace Skirmish.Rules.Referee;

/// <summary>One player of a match as the referee counts it: its side, its kills and deaths, its views.</summary>
internal sealed class PlayerTally
{
    /// <summary>The side it chose, fixed from then on (null until chosen).</summary>
    public string? Team { get; set; }
    public int Kills { get; set; }
    public int Deaths { get; set; }
    /// <summary>Its soldier's view (the first it made), or 0.</summary>
    public int Soldier { get; set; }
    /// <summary>Other soldiers it runs: bots in the room's free seats, made by the master's device.</summary>
    public int Bots { get; set; }
    /// <summary>Its grenades in flight.</summary>
    public int Grenades { get; set; }
    /// <summary>Its bots that died on its device with no death reported: a kill its own soldier may claim.</summary>
    public int BotDeathsUnclaimed { get; set; }
    /// <summary>A kill its device counted that the referee has not seen yet: waiting for one of its bots to be streamed dead.</summary>
    public bool OwnKillPending { get; set; }
}
