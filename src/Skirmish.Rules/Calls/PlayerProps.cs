namespace Skirmish.Rules.Calls;

/// <summary>The keys of a player's property set in an online match.</summary>
public static class PlayerProps
{
    public const string Team = "team";
    public const string Equipment = "equipment";
    public const string Kill = "kill";
    public const string Death = "death";
    public const string ScoreLimit = "scoreLimit";
    public const string IsInitialized = "isInitialized";
}
