namespace Skirmish.Rules.Calls;

/// <summary>The keys of an online room's properties, set by its master and listed in the lobby's room browser.</summary>
public static class RoomProps
{
    /// <summary>The map's build number (int).</summary>
    public const string Map = "map";
    /// <summary>Kills that win (int).</summary>
    public const string ScoreLimit = "scoreLimit";
    /// <summary>Whether the master fills free seats with bots (bool).</summary>
    public const string Bots = "bots";
    /// <summary>How many bots play now (int).</summary>
    public const string BotCount = "botCount";
}
