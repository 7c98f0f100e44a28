namespace Skirmish.Rules.Calls;

/// <summary>The game version a game announces when it connects and a server expects: the two must match.</summary>
public static class GameVersion
{
    /// <summary>This build's version.</summary>
    public const string Current = "1.2";
}
