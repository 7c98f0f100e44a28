namespace Skirmish.Rules.Maps;

/// <summary>What a marked point of a map is for.</summary>
public enum MapPointKind
{
    /// <summary>Where the first side starts and respawns.</summary>
    SpawnA,

    /// <summary>Where the second side starts and respawns.</summary>
    SpawnB,

    /// <summary>A place the bots walk between.</summary>
    Waypoint,

    /// <summary>Where an ammunition crate stands.</summary>
    AmmoBox,
}
