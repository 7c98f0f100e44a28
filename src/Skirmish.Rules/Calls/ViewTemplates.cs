namespace Skirmish.Rules.Calls;

/// <summary>The templates a match makes networked views of: each player's soldier and the grenades it throws.</summary>
public static class ViewTemplates
{
    /// <summary>A player's soldier, one a player.</summary>
    public const string Soldier = "ALY_1";

    /// <summary>A thrown grenade, made by the thrower's device and streamed in flight.</summary>
    public const string Grenade = "Grenade";
}
